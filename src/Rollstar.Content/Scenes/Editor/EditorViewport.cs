using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Editor;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The 3D view under the editor's panels, for the mouse and a finger: a click on a piece puts the cursor on it, a
/// drag (any button) turns the camera round the cursor, and the wheel over the view brings the camera nearer or
/// takes it away.
/// </summary>
public sealed class EditorViewport : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>The camera's orbit (scene data).</summary>
    public EditorOrbit? orbit;

    /// <summary>The editor, told of a piece clicked (scene data).</summary>
    public TrackEditor? editor;

    public void OnBeginDrag(PointerEventData data) => orbit?.Drag(data.Delta);

    public void OnDrag(PointerEventData data) => orbit?.Drag(data.Delta);

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Dragging || !editor.Exists() || Camera.MainIn(World) is not { } camera) return;
        var ray = camera.ScreenPointToRay(data.Position);
        if (Physics.Raycast(World, ray.Origin, ray.Direction, 500f, out var hit)) editor!.PickPlaced(hit.GameObject);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.MouseScrollDelta.Y == 0f || orbit is null) return;
        if (EventSystem.Of(World).Raycast(input.MousePosition) == GameObject) orbit.Zoom(input.MouseScrollDelta.Y);
    }
}
