namespace Rollstar.Game;

/// <summary>
/// The names of the game's scenes, the one place they are written. Every load, reload and registration of
/// these scenes names them through here: the menu, the play and runner components, the scene builders and
/// the desktop host. Scenes that only the content adds (the playground, the test scene) keep their name on
/// their own builder.
/// </summary>
public static class SceneNames
{
    /// <summary>The main menu: level select, shop, settings; the scene a normal start opens.</summary>
    public const string MainMenu = "Main Menu";

    /// <summary>The track mode's one play scene; it builds whichever level is stored under "ClickedLevel".</summary>
    public const string Level1 = "Level1";

    /// <summary>The runner mode's scene, reloaded after every run.</summary>
    public const string Level_2 = "Level_2";

    /// <summary>The track editor: a level file's levels built piece by piece, tried in the play scene and validated.</summary>
    public const string Editor = "Editor";
}
