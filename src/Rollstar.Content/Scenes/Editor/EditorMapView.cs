using System.Numerics;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The editor's top-down map beside the 3D view: the level's map as the level tools draw it (<see cref="LevelMap"/>),
/// with the piece under the cursor ringed in cyan and each problem of the level ringed in red and numbered as the
/// problems panel lists it. A click on the map puts the cursor on the piece nearest to where it went.
/// </summary>
public sealed class EditorMapView : Component, IPointerClickHandler
{
    /// <summary>Side of the map picture, pixels.</summary>
    public const int Size = 512;

    /// <summary>The cursor's ring on the map (0xRRGGBB).</summary>
    public const int CursorColour = 0x5CF2FF;

    /// <summary>The image the map is shown in (scene data).</summary>
    public Image? image;

    /// <summary>The editor, told of a click on the map (scene data).</summary>
    public TrackEditor? editor;

    MapPicture? _base;
    EditorReading? _reading;

    /// <summary>The picture as last shown, marks and all.</summary>
    public MapPicture? Shown { get; private set; }

    /// <summary>Draws the level's map afresh (after an edit).</summary>
    public void Show(EditorReading reading)
    {
        _reading = reading;
        _base = reading.Laid.Count > 0 || reading.Stop is not null ? LevelMap.Draw(reading.Text, reading.Level, Size, Size).Picture : null;
    }

    /// <summary>Marks the cursor and the problems on the map drawn last.</summary>
    public void Mark(Vector3? cursor, IReadOnlyList<EditorProblem> problems)
    {
        if (!image.Exists()) return;
        if (_base is null)
        {
            image!.Sprite = null;
            image.Color = Color.Clear;
            Shown = null;
            return;
        }

        var picture = new MapPicture(_base.Width, _base.Height, _base.Frame);
        Array.Copy(_base.Rgba, picture.Rgba, _base.Rgba.Length);
        if (cursor is { } at)
        {
            var c = picture.Frame.ToPixel(at);
            float radius = MathF.Max(12f, 2.6f * picture.Frame.PixelsPerMetre);
            picture.Ring(c.X, c.Y, radius, 7f, 0x0C0D12);
            picture.Ring(c.X, c.Y, radius, 4f, CursorColour);
        }

        int number = 0;
        foreach (var problem in problems)
        {
            number++;
            if (problem.At is { } where) picture.Mark(where, number);
        }

        Shown = picture;
        image!.Sprite = new Sprite("Editor Map", picture.Width, picture.Height, picture.Rgba);
        image.Color = Color.White;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (_reading is null || _base is null || !image.Exists() || !editor.Exists()) return;
        if (!image!.RectTransform.ScreenPointToLocalPoint(data.Position, out var local)) return;
        var rect = image.RectTransform.Rect;
        // The local point is from the pivot, y up; the picture's pixels run from the top left, y down.
        float px = (local.X - rect.X) / rect.Width * _base.Width;
        float py = (1f - (local.Y - rect.Y) / rect.Height) * _base.Height;
        var ground = _base.Frame.ToGround(px, py);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        foreach (var laid in _reading.Laid)
        {
            if (laid.Piece < 0) continue;
            var p = laid.Placement.Position;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), ground);
            // The higher of two pieces over the same ground is the one the map shows.
            if (d < bestDistance - 0.01f || (MathF.Abs(d - bestDistance) <= 0.01f && best >= 0 && p.Y > PositionOf(best).Y))
            {
                bestDistance = d;
                best = laid.Piece;
            }
        }

        if (best >= 0) editor!.MoveCursorTo(best);
    }

    Vector3 PositionOf(int piece) => _reading!.PlacementOf(piece) is TrackPlacement p ? p.Position : Vector3.Zero;
}
