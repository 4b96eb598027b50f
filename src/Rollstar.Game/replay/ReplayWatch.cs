using System.Runtime.CompilerServices;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>Where watching a replay goes back to.</summary>
public enum WatchReturn
{
    /// <summary>The main menu (watched from the level select, or from the command line).</summary>
    MainMenu,

    /// <summary>The level-complete panel of the run just finished.</summary>
    Results,
}

/// <summary>
/// Watching a replay in the play scene: <see cref="Begin"/> opens "Level1" on the replay's level and the scene's
/// <see cref="ReplayWatcher"/> feeds the ball and the camera from the record; <see cref="Leave"/> goes back to where
/// the player came from. The session belongs to its world and outlives the scene loads in between (a reload
/// after a hazard plays the replay again from the start).
/// </summary>
public static class ReplayWatch
{
    sealed class Session
    {
        public Replay? Replay;
        public WatchReturn Back;
        public bool ShowResults;
        public bool Replaying;
        public string? Whose;
    }

    static readonly ConditionalWeakTable<World, Session> Sessions = new();

    static Session Of(World world) => Sessions.GetValue(world, _ => new Session());

    /// <summary>The replay being watched in this world, or null.</summary>
    public static Replay? Current(World world) => Sessions.TryGetValue(world, out var s) ? s.Replay : null;

    /// <summary>Whose run is watched, when it is another player's (a world board's run), or null for the player's own.</summary>
    public static string? Whose(World world) => Sessions.TryGetValue(world, out var s) ? s.Whose : null;

    /// <summary>Where leaving the replay goes.</summary>
    public static WatchReturn Back(World world) => Sessions.TryGetValue(world, out var s) ? s.Back : WatchReturn.MainMenu;

    /// <summary>Whether the ball of the play scene is driven by the replay now (the goal then pays and stores nothing).</summary>
    public static bool IsReplaying(World world) => Sessions.TryGetValue(world, out var s) && s.Replay is not null && s.Replaying;

    internal static void SetReplaying(World world, bool replaying) => Of(world).Replaying = replaying;

    /// <summary>Readies the world to watch <paramref name="replay"/> when "Level1" loads next: the replay's level is
    /// the one chosen to play (<paramref name="whose"/> names another player whose run it is). The host uses this before
    /// the first scene.</summary>
    public static void Prepare(World world, Replay replay, WatchReturn back, string? whose = null)
    {
        var session = Of(world);
        session.Replay = replay;
        session.Whose = whose;
        session.Back = back;
        session.ShowResults = false;
        session.Replaying = false;
        world.Prefs.SetInt(PreferenceKeys.ClickedLevel, replay.Header.Level);
    }

    /// <summary>Watches <paramref name="replay"/>: the play scene opens on its level at normal speed (the speeds and
    /// pauses of the scene it leaves were requests of its objects, and go with them).</summary>
    public static void Begin(World world, Replay replay, WatchReturn back, string? whose = null)
    {
        Prepare(world, replay, back, whose);
        world.Audio().MasterVolume = 1f;
        world.Scenes.Load(SceneNames.Level1);
    }

    /// <summary>Stops watching and goes back: to the main menu, or to the level-complete panel of the last run.</summary>
    public static void Leave(World world)
    {
        var session = Of(world);
        bool results = session.Replay is not null && session.Back == WatchReturn.Results && RunRecords.LastRun(world) is not null;
        session.Replay = null;
        session.Replaying = false;
        session.ShowResults = results;
        world.Audio().MasterVolume = 1f;
        world.Scenes.Load(results ? SceneNames.Level1 : SceneNames.MainMenu);
    }

    /// <summary>True once after <see cref="Leave"/> went back to the results: the play scene shows the last run's
    /// level-complete panel again.</summary>
    internal static bool TakeResultsRequest(World world)
    {
        if (!Sessions.TryGetValue(world, out var s) || !s.ShowResults)
        {
            return false;
        }

        s.ShowResults = false;
        return true;
    }
}
