using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Scenes.Online;

/// <summary>
/// The play scene's side of the boards: each finished run is offered to them (<see cref="RunUploader"/>); the
/// level-complete panel carries the "World" card beside its own card, mirroring the map card on its other side; and a
/// run raced from a board rolls as the ghost, with a chip at the top of the screen that says whose it is.
/// </summary>
public static class OnlinePlay
{
    /// <summary>The chip over the play screen while a board's run is raced.</summary>
    public const string RaceChipName = "Race Chip";

    static readonly Vector2 ChipSize = new(520, 40);
    static readonly Color Glass = new(0.08f, 0.1f, 0.16f, 0.55f);

    /// <summary>Adds the uploader, the race and the "World" card to the play scene: <paramref name="hud"/> is its HUD
    /// canvas, <paramref name="complete"/> its level-complete panel and <paramref name="results"/> the panel's run.</summary>
    public static void Build(World w, Canvas hud, GameObject complete, RunResultsView results)
    {
        new GameObject(w, "Board Uploads").AddComponent<RunUploader>();

        var chip = Ui.Image(hud, RaceChipName, Sprites.RoundedPanel(20), ChipSize, Glass);
        chip.RectTransform.Pin(new Vector2(0.5f, 1f), ChipSize, new Vector2(0, -34));
        chip.RaycastTarget = false;
        var text = Ui.Label(chip, "Text", "", 19f, TextAnchor.MiddleCenter, ChipSize);
        text.RectTransform.Stretch();
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
        // On an object of its own: the chip it shows and hides is its own.
        var race = new GameObject(w, "Board Race").AddComponent<RaceGhost>();
        race.chip = chip.GameObject;
        race.text = text;

        // As far right of the panel's card as the map card is left, a little lower than its middle so that the HUD's
        // restart button above it stays in sight.
        var map = complete.Transform.Find(Level1Scene.RunMapCardName)?.GameObject.RectTransform();
        float x = map is null ? 448f : -map.AnchoredPosition.X;
        var view = WorldView.Build(complete.GetComponent<Image>()!, WorldView.OnPanel, new Vector2(x, -36), WatchReturn.Results);
        view.results = results;
    }
}
