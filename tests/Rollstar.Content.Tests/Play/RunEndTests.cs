using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;

namespace Rollstar.Content.Tests.Play;

/// <summary>The end of a run in the real play scene: the reason by the ball, the first-time card of each kind of
/// danger, the restart key in play, and the advert that comes up only after the end has been seen.</summary>
public class RunEndTests
{
    /// <summary>The first piece of the track with the given code.</summary>
    static Transform Piece(PlayWorld game, int code)
        => game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!.Transform.Children
            .First(c => c.GameObject.Name.StartsWith(code.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_", StringComparison.Ordinal));

    /// <summary>Puts the ball at a place in a piece's own frame, moving along that frame.</summary>
    static void Drop(PlayWorld game, Transform piece, Vector3 local, Vector3 localVelocity)
    {
        var body = game.Ball.GetComponent<Rigidbody>()!;
        body.Position = piece.TransformPoint(local);
        body.Velocity = piece.TransformDirection(localVelocity);
        body.AngularVelocity = Vector3.Zero;
    }

    static RunEndReason Reason(PlayWorld game) => game.Ball.GetComponent<RunEndReason>()!;

    /// <summary>Frames until the run has ended, at most <paramref name="seconds"/>.</summary>
    static void UntilEnded(PlayWorld game, float seconds = 4f)
    {
        for (int i = 0; i < seconds * 50 && Reason(game).Reason is null; i++) game.Run.Frame();
    }

    public static TheoryData<string, int, int, Vector3, Vector3, string> Ends => new()
    {
        // what, level, piece code, where the ball is put on the piece, how it moves, the reason shown
        { "dropped on the spikes", 5, PieceLibrary.SpikesLeft, new(-0.65f, 1.2f, 0f), Vector3.Zero, "Spikes" },
        { "dropped on a block", 3, PieceLibrary.BlockLeft, new(-0.7f, 1.6f, 0f), Vector3.Zero, "Block" },
        { "dropped on a post", 11, PieceLibrary.Posts, new(-0.5f, 1.9f, -1.6f), Vector3.Zero, "Post" },
        { "rolled into a gap", 10, PieceLibrary.Gap, new(0f, 0.42f, -1.6f), new(0f, 0f, 1.2f), "Gap" },
        { "rolled into a hole", 9, PieceLibrary.HoleLeft, new(-0.5f, 0.42f, -1.7f), new(0f, 0f, 1.2f), "Hole" },
        { "rolled off an open edge", 4, PieceLibrary.StraightOpen, new(0.6f, 0.42f, 0f), new(2.5f, 0f, 0f), "Fell off" },
        { "rolled off the plank", 12, PieceLibrary.Narrow, new(0.2f, 0.42f, 0f), new(2f, 0f, 0f), "Fell off" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_run_that_ends_says_why_by_the_ball_until_the_level_starts_again(string what, int level, int code, Vector3 at, Vector3 moving, string reason)
    {
        using var game = new PlayWorld(level);
        game.Run.Frame(5);
        Drop(game, Piece(game, code), at, moving);
        UntilEnded(game);

        var end = Reason(game);
        Assert.True(end.Reason is not null, $"{what}: the run did not end");
        Assert.Equal(reason, end.Reason!.Reason);
        var chip = game.World.FindByName(RunViews.ReasonName)!;
        Assert.True(chip.ActiveInHierarchy, what);
        Assert.Equal(reason, chip.GetComponentInChildren<Label>()!.Text);
        Assert.True(game.Ball.Transform.GetChild(0).GameObject.ActiveSelf, "no explosion"); // the ball's own end, as ever
        Assert.Contains(RunEndReason.LogPrefix + reason, game.World.Log.Messages);

        // Up by the ball for the two seconds before the reload; the fresh level has no reason up.
        int loads = game.World.Scenes.LoadCount;
        game.Seconds(1.9f);
        Assert.True(chip.Exists() && chip.ActiveInHierarchy);
        game.Seconds(0.3f);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.False(game.World.FindByName(RunViews.ReasonName, includeInactive: true)!.ActiveSelf);
        Assert.Null(Reason(game).Reason);
    }

    [Fact]
    public void The_first_time_a_kind_of_danger_comes_up_a_card_names_it_once_per_save()
    {
        using var game = new PlayWorld(5, filePreferences: true);
        var cards = game.World.FindFirst<HazardCards>()!;
        var spikes = Piece(game, PieceLibrary.SpikesLeft);
        // On the deck of the piece before the spikes.
        Drop(game, spikes, new Vector3(0.5f, 0.42f, -8f), Vector3.Zero);
        game.Run.Frame(3);

        Assert.Equal(TrackHazards.Spikes, cards.Showing);
        var card = game.World.FindByName(RunViews.CardName)!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Contains(card.GetComponentsInChildren<Label>(), l => l.Text == "SPIKES");
        Assert.NotEqual(0, game.World.Prefs.GetInt(PreferenceKeys.HazardsMet) & (1 << TrackHazards.Spikes.Id));
        game.Seconds(cards.seconds + 0.1f);
        Assert.Null(cards.Showing);
        Assert.False(card.ActiveSelf);

        // The level again: the spikes are known, so nothing more is told of them.
        game.World.Scenes.Load(GameContent.PlayScene);
        game.Run.Frame(2);
        cards = game.World.FindFirst<HazardCards>()!;
        Drop(game, Piece(game, PieceLibrary.SpikesLeft), new Vector3(0.5f, 0.42f, -8f), Vector3.Zero);
        game.Run.Frame(3);
        Assert.NotEqual(TrackHazards.Spikes, cards.Showing);
    }

    /// <summary>The desktop network on a manual clock moved a frame at a time with the game: loads at once, no cap,
    /// an interstitial up <paramref name="showDelay"/> after it is asked for.</summary>
    sealed class AdsHost : IDisposable
    {
        public readonly ManualAdClock Clock = new();
        public readonly List<string> Notes = new();
        public readonly DesktopAdsSdk Sdk;

        public AdsHost(double showDelay)
        {
            Sdk = new DesktopAdsSdk(new DesktopAdNetworkOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, FailRate = 0, Seed = 3, ShowDelaySeconds = showDelay },
                clock: Clock, note: line => { lock (Notes) Notes.Add(line); });
        }

        /// <summary>One frame of the host: the network's time moves on, then the game steps unless an advert covers it.</summary>
        public void Frame(PlayWorld game)
        {
            Clock.Advance(TimeSpan.FromSeconds(game.Run.FrameStep));
            Sdk.Pump();
            if (Sdk.BeforeFrame(game.World)) game.Run.Frame();
        }

        public void Dispose() => Sdk.Dispose();
    }

    [Fact]
    public void A_death_shows_its_explosion_and_reason_before_the_interstitial_covers_them()
    {
        using var ads = new AdsHost(showDelay: 1);
        using var game = new PlayWorld(5, ads: ads.Sdk);
        for (int i = 0; i < 10; i++) ads.Frame(game);
        Drop(game, Piece(game, PieceLibrary.SpikesLeft), new Vector3(-0.65f, 1.2f, 0f), Vector3.Zero);
        int frames = 0;
        while (Reason(game).Reason is null && frames++ < 200) ads.Frame(game);
        Assert.NotNull(Reason(game).Reason);
        Assert.False(ads.Sdk.CoversScreen);

        // The game goes on under the coming advert: the explosion and the reason are on screen for a moment.
        int seen = 0;
        while (!ads.Sdk.CoversScreen && seen < 200)
        {
            Assert.True(game.World.FindByName(RunViews.ReasonName)!.ActiveInHierarchy);
            Assert.True(game.Ball.Transform.GetChild(0).GameObject.ActiveSelf);
            ads.Frame(game);
            seen++;
        }

        Assert.True(ads.Sdk.CoversScreen, "the interstitial never came up");
        Assert.InRange(seen, 48, 52); // a second at 50 frames a second
        lock (ads.Notes) Assert.Equal([DesktopAdsSdk.InterstitialShownLine], ads.Notes);
        Assert.True(ads.Sdk.PressClose());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_restart_key_starts_the_level_again_at_once_without_an_advert(bool afterADeath)
    {
        using var ads = new AdsHost(showDelay: 0.5);
        using var game = new PlayWorld(5, ads: ads.Sdk);
        for (int i = 0; i < 60; i++) ads.Frame(game);
        var ball = game.Ball;
        if (afterADeath)
        {
            Drop(game, Piece(game, PieceLibrary.SpikesLeft), new Vector3(-0.65f, 1.2f, 0f), Vector3.Zero);
            while (Reason(game).Reason is null) ads.Frame(game);
            ads.Frame(game);
        }
        else
        {
            game.Run.Input.KeysDown.Add(Key.W);
            for (int i = 0; i < 20; i++) ads.Frame(game);
            game.Run.Input.KeysDown.Remove(Key.W);
        }

        int loads = game.World.Scenes.LoadCount;
        game.Run.Input.KeysDown.Add(Key.R);
        ads.Frame(game);
        game.Run.Input.KeysDown.Remove(Key.R);
        ads.Frame(game);

        // The reload of "Level1" at once: a fresh ball at the start, its clock at naught.
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.False(ball.Exists());
        Assert.Equal(Level1Scene.BallStart.Z, game.Ball.Transform.Position.Z, 0.05f);
        for (int i = 0; i < 120; i++) ads.Frame(game);
        Assert.False(ads.Sdk.CoversScreen);
        lock (ads.Notes) Assert.Empty(ads.Notes);
        Assert.Equal(5, game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!.level);
    }
}
