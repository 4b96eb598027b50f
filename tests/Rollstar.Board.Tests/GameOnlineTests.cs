using Rollstar.Engine.UI;
using System.Net;
using System.Net.Sockets;
using Rollstar.Content;
using Rollstar.Content.Scenes.Online;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>
/// The game's side of the boards against real servers on loopback: a run of level 1 finished in the real play scene
/// goes through the data folder's queue to the server, is verified and ranked, and the level-complete panel's World
/// card shows it first, to watch or to race; a run finished while the server is down waits in the data folder, through
/// a restart of the game, and is ranked once when the server is back; with the boards off nothing is made or sent.
/// </summary>
public class GameOnlineTests
{
    static string Row(int i) => WorldView.Names.Row(i);

    [Fact]
    public async Task A_finished_run_of_level_one_is_queued_sent_ranked_and_shown_first_on_the_panels_world_card_to_watch_or_race()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite);
        using var data = new GameWorld.Folder();
        using var game = new GameWorld(data.Path, GameContent.PlayScene, 1, w => GameWorld.GoOnline(w, board.Address, "Ada"));
        game.Until(() => game.Session.State == OnlineState.Online, "online as Ada");

        var replay = game.PlayToGoal();
        var upload = game.Session.LastRun!;
        game.Until(() => upload.Item is not null || upload.State != RunUploadState.Waiting, "queued");
        Assert.NotNull(upload.Item);
        game.Until(() => upload.State is RunUploadState.Ranked or RunUploadState.Refused, "verified");
        Assert.True(upload.State == RunUploadState.Ranked, upload.Reason);
        Assert.Equal(1, upload.Rank);
        Assert.Equal(0, data.Waiting);

        game.Until(() => game.IsShown(Row(1)) && game.Text(Row(1), "Name") == "Ada", "Ada first on the World card");
        Assert.True(game.IsShown(WorldView.Names.Card));
        Assert.Equal(("1", RunTime.Format(replay.TimeTicks)), (game.Text(Row(1), "Rank"), game.Text(Row(1), "Time")));
        Assert.False(game.IsShown(Row(2)));
        Assert.Equal("#1", game.Text(WorldView.Names.YoursRank));
        Assert.Equal(RunTime.Format(replay.TimeTicks), game.Text(WorldView.Names.YoursTime));
        Assert.Equal("Your run is verified: #1 on the board.", game.Text(WorldView.Names.Status));
        Assert.Equal("1 player", game.Text(WorldView.Names.Players));

        var served = await board.Server.Store.BoardAsync(board.Shipped, 1, 10, null);
        Assert.Equal(upload.Run, Assert.Single(served.Top).Run);

        // Watched from the card: the level plays the downloaded run, and its bar goes back to the panel.
        game.Click(WorldView.Names.Watch(1));
        game.Until(() => game.World.FindFirst<ReplayWatcher>() is { Replaying: true }, "the board's run watched");
        var watched = game.World.FindFirst<ReplayWatcher>()!.Replay!;
        Assert.Equal(replay.Ticks.ToArray(), watched.Ticks.ToArray());
        Assert.Equal(WatchReturn.Results, ReplayWatch.Back(game.World));
        Assert.Equal("ADA - LEVEL 1", game.Text("Replay Title"));
        game.World.FindFirst<ReplayWatcher>()!.Exit();
        game.Until(() => game.IsShown(WorldView.Names.Card), "back on the panel");

        // Raced from the card: the level starts again with that run as the ghost, and the chip says whose it is.
        game.Until(() => game.IsShown(WorldView.Names.Race(1)), "the race button");
        game.Click(WorldView.Names.Race(1));
        game.Until(() => game.World.FindFirst<RaceGhost>() is { Racing: not null }, "the board's run raced");
        var ghost = game.World.FindFirst<GhostBall>()!;
        Assert.True(ghost.Showing);
        Assert.Equal(replay.Path.Count, ghost.Path!.Count);
        Assert.Null(ReplayWatch.Current(game.World));
        Assert.True(game.IsShown(OnlinePlay.RaceChipName));
        Assert.Equal("GHOST: Ada  " + RunTime.Format(replay.TimeTicks), game.Text(OnlinePlay.RaceChipName, "Text"));
    }

    [Fact]
    public async Task A_run_finished_while_the_server_is_down_waits_in_the_data_folder_through_a_restart_and_is_ranked_once_when_it_is_back()
    {
        string boardDir = Path.Combine(Path.GetTempPath(), "rollstar-board-down-" + Guid.NewGuid().ToString("N"));
        using var data = new GameWorld.Folder();
        try
        {
            string[] args;
            using (var first = BoardProcess.Start("--port", "0", "--data-dir", boardDir, "--verifiers", "1"))
            {
                args = ["--port", first.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", boardDir, "--verifiers", "1"];
                using var game = new GameWorld(data.Path, GameContent.PlayScene, 1, w => GameWorld.GoOnline(w, first.Address, "Ada"));
                game.Until(() => game.Session.State == OnlineState.Online, "online as Ada");

                // The server goes while the player rolls.
                first.KillHard();
                game.PlayToGoal();
                game.Until(() => game.Session.OfflineNote is not null, "offline");
                Assert.Equal(1, data.Waiting);
                Assert.Equal(RunUploadState.Waiting, game.Session.LastRun!.State);
                game.Until(() => game.IsShown(WorldView.Names.Card), "the panel's World card");
                game.Until(() => game.Text(WorldView.Names.Status) == game.Session.OfflineNote, "the offline note on the card");
                Assert.Single(game.World.Log.Messages, m => m.Contains("cannot be reached", StringComparison.Ordinal));
                // The game quits with the run still waiting.
            }

            Assert.Equal(1, data.Waiting);
            using var second = BoardProcess.Start(args);
            using var again = new GameWorld(data.Path, GameContent.FirstScene);
            again.Until(() => data.Waiting == 0, "the waiting run sent");
            again.Click(OnlineMenu.Names.WorldButton);
            again.Until(() => again.IsShown(Row(1)) && again.Text(Row(1), "Name") == "Ada" && again.Text(WorldView.Names.YoursRank) == "#1",
                "the run first on the level select's World card");
            Assert.False(again.IsShown(Row(2)));

            using var reader = new BoardClient(second.Address, BoardKey.CreateEphemeral());
            var level1 = (await reader.BoardAsync(BoardClient.FileIdOf(BoardServer.ShippedFileBytes()), 1)).Value!;
            Assert.Equal(1, level1.Players);
            Assert.Equal("Ada", Assert.Single(level1.Top).Name);
        }
        finally
        {
            try { Directory.Delete(boardDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void With_the_boards_off_no_client_is_made_and_nothing_reaches_the_server_until_they_are_turned_on()
    {
        // A server that takes connections and never answers: any call the game made would knock here.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var server = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        using var data = new GameWorld.Folder();
        using var game = new GameWorld(data.Path, GameContent.PlayScene, 1, w =>
        {
            Assert.Null(OnlineSettings.SetServer(w, server.ToString()));
            Assert.Null(OnlineSettings.SetName(w, "Ada"));
        });

        game.PlayToGoal();
        game.Until(() => game.IsShown(WorldView.Names.Card), "the panel's World card");
        game.Run.Frame(100);
        Assert.Equal(OnlineState.Off, game.Session.State);
        Assert.Null(game.Session.LastRun);
        Assert.Equal(0, game.Session.ClientsMade);
        Assert.False(listener.Pending());
        Assert.False(File.Exists(BoardKey.PathIn(data.Path)));
        Assert.False(Directory.Exists(data.Outbox));
        Assert.True(game.IsShown(WorldView.Names.Off));
        Assert.False(game.IsShown(Row(1)));
        Assert.Equal("Online is off: your times stay yours.", game.Text(WorldView.Names.Status));

        // Turned on, the same game knocks at once: the listener sees every call.
        OnlineSettings.SetOn(game.World, true);
        game.Until(() => listener.Pending(), "a call to the server", minutes: 1);
        Assert.Equal(1, game.Session.ClientsMade);
    }
}

/// <summary>
/// Shared tracks from the game: a player's own level file, both its levels played to the goal, is shared from the
/// tracks panel with those runs and listed once the server has verified them; another player finds it by name,
/// downloads it into the data folder's <c>levels/</c>, plays it, and their run is ranked on its own board as runs of
/// the shipped levels are.
/// </summary>
public class GameTrackTests
{
    [Fact]
    public async Task A_track_shared_from_the_game_is_found_by_name_downloaded_played_and_ranked_on_its_own_board()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite);
        using var ada = new GameWorld.Folder();
        string own = Path.Combine(ada.Path, Rollstar.Game.Editor.OwnLevelFiles.FolderName, "ice-loop.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, TrackTests.Track);
        string id = BoardClient.FileIdOf(File.ReadAllBytes(own));

        // Ada plays both levels of her file to the goal, then shares it from the tracks panel.
        using (var game = new GameWorld(ada.Path, GameContent.PlayScene, 1, w =>
        {
            Rollstar.Content.Track.LevelChoice.Open(w, own, watch: false);
            GameWorld.GoOnline(w, board.Address, "Ada");
        }))
        {
            var run1 = game.PlayToGoal();
            game.World.Prefs.SetInt(Rollstar.Game.Level.GameSceneControl.ClickedLevel, 2);
            game.World.Scenes.Load(GameContent.PlayScene);
            game.Run.Frame(2);
            var run2 = game.PlayToGoal();
            // A level not validated has no board: its run is kept from the server.
            var unboarded = game.Session.LastRun!;
            game.Until(() => unboarded.State == RunUploadState.NotSent, "the run of a level not validated held back");
            Assert.Equal("level 2 of this file is not validated, so it has no board", unboarded.Reason);
            game.World.Scenes.Load(GameContent.FirstScene);
            game.Run.Frame(2);
            game.Click(OnlineMenu.Names.TracksButton);
            Assert.True(game.IsShown(TracksView.Names.ShareRow));
            Assert.Equal("ice-loop", game.Object(TracksView.Names.ShareName).GetComponent<Rollstar.Engine.UI.TextField>()!.Text);
            game.Click(TracksView.Names.ShareButton);
            Assert.Null(game.Session.LastTrack);
            Assert.StartsWith("Not shared: level 1 is not validated as it stands", game.Text(TracksView.Names.ShareLine));

            // Validated as the editor validates a level (its author's run from the start kept in the record beside
            // the file), the file shares with those runs.
            var lines = Rollstar.Game.Level.TrackLayout.SplitLines(TrackTests.Track);
            var validations = new[] { run1, run2 }.Select(r => new Rollstar.Game.Editor.LevelValidation(r.Header.Level,
                LevelFingerprint.CodeLineHash(lines, r.Header.Level), MedalTimes.FromAuthor(r.TimeTicks),
                Rollstar.Game.Editor.ValidationFile.ReplayName("ice-loop", r.Header.Level))).ToList();
            Assert.Null(Rollstar.Game.Editor.OwnLevelFiles.WriteValidations(game.World, "ice-loop", validations,
                validations.Zip([run1, run2]).ToDictionary(p => p.First.ReplayFile, p => p.Second)));
            game.Click(TracksView.Names.ShareButton);
            var shared = game.Session.LastTrack!;
            game.Until(() => shared.Answer?.State is TrackStates.Listed or TrackStates.Refused || shared.Problem is not null, "the track listed");
            Assert.True(shared.Answer!.State == TrackStates.Listed, shared.Problem);
            Assert.Equal(id, shared.Answer.File);
            game.Until(() => game.Text(TracksView.Names.ShareLine) == "\"ice-loop\" is listed: others can play it now.", "the share line");
        }

        // Bob finds it by name, plays it from levels/, and his run ranks on the track's board.
        using var bob = new GameWorld.Folder();
        using var second = new GameWorld(bob.Path, GameContent.FirstScene, 1, w => GameWorld.GoOnline(w, board.Address, "Bob"));
        second.Until(() => second.Session.State == OnlineState.Online, "online as Bob");
        second.Click(OnlineMenu.Names.TracksButton);
        Assert.False(second.IsShown(TracksView.Names.ShareRow));
        second.Click(TracksView.Names.Search);
        second.Run.Type("ICE");
        second.Run.Input.KeysDown.Add(Rollstar.Engine.Key.Enter);
        second.Run.Frame();
        second.Run.Input.KeysDown.Remove(Rollstar.Engine.Key.Enter);
        second.Until(() => second.Text(TracksView.Names.Status) == "Tracks whose name holds \"ICE\"." && second.IsShown(TracksView.Names.Row(1)), "the track found");
        Assert.Equal("ice-loop", second.Text(TracksView.Names.Row(1), "Name"));
        Assert.Equal("by Ada  \u00b7  2 levels", second.Text(TracksView.Names.Row(1), "About"));
        Assert.False(second.IsShown(TracksView.Names.Row(2)));
        second.Click(TracksView.Names.Play(1));
        string kept = Path.Combine(bob.Path, TrackPlay.FolderName, "ice-loop.txt");
        second.Until(() => Rollstar.Game.Level.LevelSet.Of(second.World).FilePath == kept, "the track played");
        second.Run.Frame(2);
        Assert.Equal(TrackTests.Track, File.ReadAllText(kept));
        Assert.Equal(2, Rollstar.Game.Level.LevelSet.Of(second.World).TotalLevels);
        Assert.Equal("Levels of ice-loop.txt", second.Text(Rollstar.Content.Scenes.MainMenuScene.Names.LevelFileText));

        second.Click(Rollstar.Content.Scenes.MainMenuScene.Names.LevelButton(1));
        second.Until(() => second.World.Scenes.ActiveSceneName == GameContent.PlayScene, "level 1 of the track");
        second.Run.Frame();
        second.PlayToGoal(cruise: 5f);
        var run = second.Session.LastRun!;
        second.Until(() => run.State is RunUploadState.Ranked or RunUploadState.Refused, "Bob's run verified");
        Assert.True(run.State == RunUploadState.Ranked, run.Reason);
        Assert.Equal(id, run.FileId);
        second.Until(() => Enumerable.Range(1, 2).Any(i => second.IsShown(WorldView.Names.Row(i)) && second.Text(WorldView.Names.Row(i), "Name") == "Bob"),
            "Bob on the track's World card");
        var served = await board.Server.Store.BoardAsync(id, 1, 10, null);
        Assert.Equal(["Ada", "Bob"], served.Top.Select(e => e.Name).Order());
    }

    [Fact]
    public async Task A_saved_file_shares_from_the_editors_menu_once_every_level_is_validated_there_and_is_listed()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite);
        using var data = new GameWorld.Folder();
        string levels = Path.Combine(data.Path, Rollstar.Game.Editor.OwnLevelFiles.FolderName);
        Directory.CreateDirectory(levels);
        // Two straight levels with nothing for the level check to warn of.
        File.WriteAllText(Path.Combine(levels, "loop.txt"), "total levels 2\nlevel 1\n26" + string.Concat(Enumerable.Repeat(" 1", 12)) + " 25\nend\nlevel 2\n26"
            + string.Concat(Enumerable.Repeat(" 1", 14)) + " 25\nend\n");
        string id = BoardClient.FileIdOf(File.ReadAllBytes(Path.Combine(levels, "loop.txt")));

        using var e = new Rollstar.Content.Tests.Editor.EditorWorld(data.Path);
        var session = OnlineSession.Of(e.World);
        session.QueueFirstWait = TimeSpan.FromMilliseconds(100);
        session.QueueLongestWait = TimeSpan.FromMilliseconds(500);
        session.RequestTimeout = TimeSpan.FromSeconds(5);
        GameWorld.GoOnline(e.World, board.Address, "Ada");
        e.Editor.OpenNamed("loop");
        e.Run.Frame();

        // Not validated yet: nothing goes, and the line says why.
        e.Click(Rollstar.Content.Scenes.Editor.EditorScene.Names.MenuButton);
        e.Click(Rollstar.Content.Scenes.Editor.EditorScene.Names.ShareOnlineButton);
        Assert.Null(session.LastTrack);
        Assert.StartsWith("Not shared: level 1 is not validated as it stands", e.Session.Message);

        // The author finishes each level from the start in the test play: each is validated.
        foreach (int level in new[] { 1, 2 })
        {
            if (level == 2) e.Editor.NextLevel();
            e.Key(Rollstar.Engine.Key.F5);
            e.WaitFor(Rollstar.Content.Scenes.Level1Scene.Name);
            var recorder = e.World.FindWithTag(Rollstar.Game.Tags.Player)!.GetComponent<RunRecorder>()!;
            new Rollstar.Content.Tests.TrackAutopilot(e.World, e.Run).Play(() => recorder.Finished is not null);
            e.Run.Frame(80);
            Assert.True(e.Session.LastTest?.Validated is not null, e.Session.LastTest?.Message);
            e.Key(Rollstar.Engine.Key.Escape);
            e.WaitFor(Rollstar.Content.Scenes.Editor.EditorScene.Name);
        }

        e.Click(Rollstar.Content.Scenes.Editor.EditorScene.Names.MenuButton);
        e.Click(Rollstar.Content.Scenes.Editor.EditorScene.Names.ShareOnlineButton);
        Assert.StartsWith("Sent to the world boards", e.Session.Message);
        var shared = session.LastTrack!;
        var until = DateTime.UtcNow.AddMinutes(3);
        while (shared.Answer?.State is not (TrackStates.Listed or TrackStates.Refused) && shared.Problem is null && DateTime.UtcNow < until)
        {
            e.Run.Frame();
            Thread.Sleep(5);
        }

        Assert.True(shared.Answer?.State == TrackStates.Listed, shared.Problem ?? shared.Answer?.Reason);
        Assert.Equal(id, shared.Answer!.File);
        Assert.Equal("loop", shared.Answer.Name);
    }
}
