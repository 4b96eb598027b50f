using Rollstar.Content.Balls;
using Rollstar.Content.Runner;
using Rollstar.Content.Scenes;
using Rollstar.Content.Sounds;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Control;

namespace Rollstar.Content;

/// <summary>Everything the game brings into a world: its scenes (in build order) and its resources.
/// The desktop host and end-to-end tests call <see cref="Register"/> once, before loading the first scene.</summary>
public static class GameContent
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = SceneNames.MainMenu;

    /// <summary>The track mode's play scene, which opens the level stored under "ClickedLevel".</summary>
    public const string PlayScene = SceneNames.Level1;

    public static void Register(World world)
    {
        // The player's own keys and buttons (and camera settings) from the preferences, on the input axes.
        PlayerControls.For(world);
        // The player's display and access settings: the quality, the UI's and the text's size, less motion.
        Game.Flow.DisplaySettings.Apply(world);

        foreach (var (name, clip) in Synth.All.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            world.Resources.Register(SoundPath(name), clip);

        TrackContent.Register(world);
        BallSkins.Register(world);

        // The main menu comes first: it is the start scene and build index 0.
        MainMenuScene.Register(world);
        Level1Scene.Register(world);
        TestScene.Register(world);
        Scenes.Playground.PlaygroundScene.Register(world);
        RunnerScene.Register(world);
        Scenes.Editor.EditorScene.Register(world);
    }

    /// <summary>Resource path of a synthesised clip: "Sounds/" + its name.</summary>
    public static string SoundPath(string clipName) => "Sounds/" + clipName;
}
