using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Scenes.Online;

/// <summary>Which of the main menu's online panels is up: the world board over the level select, or the shared
/// tracks; and the way from them to the settings' online page. Bound to their buttons.</summary>
public sealed class OnlinePanels : Component
{
    /// <summary>The world board's panel and the tracks' panel (dimmed backdrops with their cards).</summary>
    public GameObject? worldPanel, tracksPanel;

    /// <summary>The menu's views, for the settings.</summary>
    public MenuViews? views;

    /// <summary>The boards take up their settings as the menu opens: uploads left waiting go from here.</summary>
    protected override void Start() => OnlineSession.Of(World);

    /// <summary>Bound to the level select's "World" button.</summary>
    public void ShowWorld()
    {
        tracksPanel?.SetActive(false);
        worldPanel?.SetActive(true);
    }

    /// <summary>Bound to the level select's "Tracks" button.</summary>
    public void ShowTracks()
    {
        worldPanel?.SetActive(false);
        tracksPanel?.SetActive(true);
    }

    /// <summary>Bound to the panels' done buttons.</summary>
    public void Close()
    {
        worldPanel?.SetActive(false);
        tracksPanel?.SetActive(false);
    }

    /// <summary>Bound to the panels' settings buttons: the settings open on their online page.</summary>
    public void OpenOnlineSettings()
    {
        Close();
        if (!views.Exists()) return;
        views.OpenSettings();
        views.ShowSettingsPage(SettingsPages.Online);
    }
}

/// <summary>
/// The main menu's side of the boards: "WORLD" and "TRACKS" on the level select's card, which open the world board
/// (<see cref="WorldView"/>, the level chosen with its arrows) and the shared tracks (<see cref="TracksView"/>) over
/// the menu, each a panel of its own that owns the keys while it is up.
/// </summary>
public static class OnlineMenu
{
    /// <summary>Object names the tests and scripted runs use.</summary>
    public static class Names
    {
        public const string WorldButton = "World Button", TracksButton = "Tracks Button";
        public const string WorldPanel = "World Panel", TracksPanel = "Tracks Panel";
        public const string CloseWorld = "Close World Button", WorldSettings = "World Settings Button";
    }

    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.55f);
    /// <summary>The two buttons in the card's top corners, either side of its title: out of the way of the keys' roads
    /// between the tiles and the buttons under the card.</summary>
    static readonly Vector2 CornerButton = new(112, 38);
    const float CornerSide = 30f, CornerTop = -26f, CornerFontSize = 16f;

    /// <summary>Builds the buttons on the level select's card and the two panels (hidden) on the menu's canvas.</summary>
    internal static OnlinePanels Build(MenuKit kit, RectTransform levelView, MenuViews views)
    {
        var panels = kit.Canvas.GameObject.AddComponent<OnlinePanels>();
        panels.views = views;

        var levelCard = levelView.Transform.Find("Level Select Panel")!.GameObject.RectTransform();
        var world = kit.Raised(levelCard, Names.WorldButton, GameText.Online.World, MenuArt.Teal,
            Place.TopLeft(CornerButton, new Vector2(CornerSide, CornerTop)), CornerFontSize);
        world.OnClick.AddCall(panels, nameof(OnlinePanels.ShowWorld));
        var tracks = kit.Raised(levelCard, Names.TracksButton, GameText.Online.Tracks, MenuArt.Violet,
            Place.TopRight(CornerButton, new Vector2(-CornerSide, CornerTop)), CornerFontSize);
        tracks.OnClick.AddCall(panels, nameof(OnlinePanels.ShowTracks));

        panels.worldPanel = WorldPanel(kit, panels);
        panels.tracksPanel = TracksView.Build(kit, panels);
        return panels;
    }

    static GameObject WorldPanel(MenuKit kit, OnlinePanels panels)
    {
        var overlay = Ui.Panel(kit.Canvas, Names.WorldPanel, Overlay, cornerRadius: 0);
        var size = WorldView.OverMenu.Size;
        var backing = MenuKit.Card(overlay.RectTransform, "World Backing", size + new Vector2(0, 96), new Vector2(0, -30));
        backing.GetComponent<Image>()!.RaycastTarget = true;
        var view = WorldView.Build(overlay, WorldView.OverMenu, new Vector2(0, 8), WatchReturn.MainMenu, b => b.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.ClickSound)));
        // The board lies on the menu's white card, which carries its shadow and its buttons.
        view.GetComponent<Image>()!.Color = Color.Clear;

        var done = kit.Raised(backing, Names.CloseWorld, GameText.Settings.Done, MenuArt.Coral, Place.Bottom(new Vector2(200, 56), new Vector2(100 + 10, 22)), 24f);
        done.OnClick.AddCall(panels, nameof(OnlinePanels.Close));
        var settings = kit.Raised(backing, Names.WorldSettings, GameText.Online.OnlineSettings, MenuArt.Slate, Place.Bottom(new Vector2(220, 56), new Vector2(-110 - 10, 22)), 20f);
        settings.OnClick.AddCall(panels, nameof(OnlinePanels.OpenOnlineSettings));

        var scope = overlay.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = done;
        scope.FirstSelected = done;
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }
}
