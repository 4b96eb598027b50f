using System.Runtime.CompilerServices;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Online;

/// <summary>A run from a world board raced as the ghost: chosen on a board, it rolls beside the player each time
/// that level of that level file is played, until another level is played or another run is chosen.</summary>
public static class BoardRace
{
    /// <summary>The run raced: its replay, whose it is and its time as the board shows it.</summary>
    public sealed record Race(Replay Replay, string Name, string Time, string SetKey)
    {
        /// <summary>The level it is a run of.</summary>
        public int Level => Replay.Header.Level;
    }

    sealed class Holder
    {
        public Race? Race;
    }

    static readonly ConditionalWeakTable<World, Holder> Holders = new();

    /// <summary>Races <paramref name="replay"/> (<paramref name="name"/>'s run of <paramref name="time"/>) the next
    /// times its level is played in the level set the world plays now.</summary>
    public static void Choose(World world, Replay replay, string name, string time)
        => Holders.GetValue(world, _ => new Holder()).Race = new Race(replay, name, time, LevelSet.Of(world).Key);

    /// <summary>The run raced on <paramref name="level"/> of the level set played now, or null. A level of another
    /// set or number ends the race.</summary>
    public static Race? For(World world, int level)
    {
        if (!Holders.TryGetValue(world, out var holder) || holder.Race is not { } race) return null;
        if (race.Level == level && race.SetKey == LevelSet.Of(world).Key) return race;
        holder.Race = null;
        return null;
    }

    /// <summary>The run chosen, whatever level is played, or null.</summary>
    public static Race? Chosen(World world) => Holders.TryGetValue(world, out var holder) ? holder.Race : null;

    /// <summary>No run is raced any more.</summary>
    public static void Clear(World world)
    {
        if (Holders.TryGetValue(world, out var holder)) holder.Race = null;
    }
}

/// <summary>
/// In the play scene: when a run from a world board is raced on this level (<see cref="BoardRace"/>), the ghost rolls
/// that run instead of the player's own best, and a small chip says whose it is. A run of another game version or of
/// a level that has changed since is not raced: the chip says so. While a replay is watched nothing changes.
/// </summary>
public sealed class RaceGhost : Component
{
    /// <summary>The chip over the play screen (hidden unless a run is raced).</summary>
    public GameObject? chip;

    /// <summary>The chip's line: "GHOST: Ada 0:15.20".</summary>
    public Label? text;

    bool _done;

    /// <summary>The run raced in this scene, or null.</summary>
    public BoardRace.Race? Racing { get; private set; }

    /// <summary>Hides the chip until it is known whether a run is raced.</summary>
    protected override void Awake() => chip?.SetActive(false);

    /// <summary>Once everything has started (the ghost has taken the player's own best by then), puts the raced run
    /// on the ghost.</summary>
    protected override void Update()
    {
        if (_done) return;
        _done = true;
        if (ReplayWatch.Current(World) is not null) return;
        var track = World.FindFirst<GameSceneControl>();
        var recorder = World.FindWithTag(Tags.Player)?.GetComponent<RunRecorder>();
        if (track is null || recorder?.Header is not { } here || BoardRace.For(World, track.level) is not { } race) return;

        chip?.SetActive(true);
        if (ReplayCheck.Mismatch(race.Replay.Header, here) is { } problem)
        {
            if (text.Exists()) text.Text = GameText.Online.NotRaced(race.Name);
            World.Log.Info($"Board run of {race.Name} not raced: {problem}");
            return;
        }

        Racing = race;
        World.FindFirst<GhostBall>()?.Follow(race.Replay.Path);
        if (text.Exists()) text.Text = GameText.Online.Ghost(race.Name, race.Time);
    }
}
