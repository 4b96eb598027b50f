using Rollstar.Content.Menu;
using Rollstar.Content.Scenes;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Content.Tests.Menu;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Editor;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using E = Rollstar.Content.Scenes.Editor.EditorScene.Names;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Editor;

/// <summary>A level validated by its author's run from the start in the editor's test play, driven by the autopilot:
/// the run's time sets the medals, kept beside the file with the run, which verifies, and the level select shows them.</summary>
public class ValidationTests
{
    /// <summary>Lays level 1 with the keys (the start, straights, a corner and the goal) and saves it as <paramref name="name"/>.</summary>
    static void BuildAndSave(EditorWorld e, string name)
    {
        e.Key(Key.Enter);
        e.Key(Key.Right, 3);
        e.Key(Key.Up, PieceLibraryCount - 2); // round the palette from the straight to the corner (code 3)
        Assert.Equal(3, e.Session.PaletteCode);
        e.Key(Key.Enter);
        e.Key(Key.Down, PieceLibraryCount - 2);
        e.Key(Key.Enter, 3);
        e.Key(Key.F2);
        e.Key(Key.Backspace, 12);
        e.Type(name);
        e.Key(Key.Enter);
        Assert.True(File.Exists(Path.Combine(e.LevelsFolder, name + ".txt")), e.Session.Message);
    }

    const int PieceLibraryCount = 26;

    /// <summary>Plays the test play under way with the autopilot until the ball is in the goal; the run it made.</summary>
    static Replay Drive(EditorWorld e)
    {
        e.WaitFor(Level1Scene.Name);
        var recorder = e.World.FindWithTag(Tags.Player)!.GetComponent<RunRecorder>()!;
        var result = new TrackAutopilot(e.World, e.Run).Play(() => recorder.Finished is not null);
        Assert.True(recorder.Finished is not null, $"the autopilot did not finish: {result}");
        return recorder.Finished!;
    }

    [Fact]
    public void The_authors_run_from_the_start_sets_the_medals_keeps_a_run_that_verifies_and_shows_on_the_level_select()
    {
        using var e = new EditorWorld();
        BuildAndSave(e, "valid");
        e.Key(Key.F5);
        var run = Drive(e);

        // The finish card says so; Esc goes back to the editor, where it was.
        e.Run.Frame(80);
        Assert.True(e.IsShown("Editor Test Card"));
        Assert.True(e.Session.LastTest!.Validated is not null, e.Session.LastTest.Message);
        Assert.Equal("LEVEL 1 VALIDATED", e.World.FindByName("Editor Test Card")!.Transform.Find("Card")!.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
        e.Key(Key.Escape);
        e.WaitFor(EditorScene.Name);
        Assert.Contains("VALIDATED", e.Text(E.Validation));

        // Kept beside the file: the author's time is the run's, and the medals follow from it.
        var kept = OwnLevelFiles.ReadValidations(e.World, "valid");
        var v = Assert.Single(kept).Value;
        Assert.Equal(1, v.Level);
        Assert.Equal(MedalTimes.FromAuthor(run.TimeTicks), v.Medals);
        Assert.Equal(run.TimeTicks, v.Medals.Author);
        string text = File.ReadAllText(Path.Combine(e.LevelsFolder, "valid.txt"));
        Assert.Equal(v.CodeLineHash, LevelFingerprint.CodeLineHash(text.Split('\n'), 1));

        // The run is kept, and played again without a window on the file's own levels it ends where it ended.
        var replay = ReplayCodec.ReadFile(Path.Combine(e.LevelsFolder, v.ReplayFile));
        var (verdict, line) = ReplayTools.Check(replay, levelText: text);
        Assert.True(verdict == ReplayVerdict.Matches, line);
        Assert.StartsWith($"ok: level 1 at {RunTime.Format(run.TimeTicks)}", line);
        // On the shipped levels it is another level.
        Assert.Equal(ReplayVerdict.NotThisGame, ReplayTools.Check(replay).Verdict);

        // The goal paid nothing and rated nothing; no best time was kept for the run.
        Assert.Equal(0f, e.World.Prefs.GetFloat(PreferenceKeys.StarRecord(1)));
        Assert.False(Directory.Exists(Path.Combine(e.DataFolder, RunRecords.ReplayFolder)) && Directory.EnumerateFiles(Path.Combine(e.DataFolder, RunRecords.ReplayFolder), "*", SearchOption.AllDirectories).Any());

        // To the level select, onto the file: its level shows its medal times.
        e.Editor.MainMenu();
        e.WaitFor(MainMenuScene.Name);
        e.Click(N.NextFileButton);
        e.WaitFor(MainMenuScene.Name, 10);
        Assert.EndsWith("valid.txt", e.Text(N.LevelFileText));
        var tile = e.Object(N.LevelButton(1));
        e.Run.Input.MousePosition = tile.RectTransform().ScreenRect.Center;
        e.Run.Frame(2);
        Assert.Equal("Level 1  \u00b7  " + v.Medals.Text, e.Text(N.MedalText));
        Assert.True(tile.Transform.Find("Medal")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_level_validated_in_the_editor_has_the_medal_rules_times_its_gold_is_kept_per_file_and_its_medal_ghost_is_the_author_run()
    {
        string data = MenuWorld.NewFolder();
        try
        {
            string file = Path.Combine(data, OwnLevelFiles.FolderName, "gold.txt");
            Replay author;
            MedalTimes times;
            using (var e = new EditorWorld(data))
            {
                BuildAndSave(e, "gold");
                e.Key(Key.F5);
                author = Drive(e);
                e.Run.Frame(80);
                Assert.True(e.Session.LastTest!.Validated is not null, e.Session.LastTest.Message);
                e.Key(Key.Escape);
                e.WaitFor(EditorScene.Name);

                // The level select on the file: the level's times are the medal rule's, read from the record beside it,
                // and its tile shows it validated with the outline of a medal still to win.
                e.Editor.MainMenu();
                e.WaitFor(MainMenuScene.Name);
                e.Click(N.NextFileButton);
                e.WaitFor(MainMenuScene.Name, 10);
                Assert.Equal(file, LevelSet.Of(e.World).FilePath);
                times = MedalBook.Of(e.World).OfLevel(1)!.Value;
                Assert.Equal(MedalTimes.FromAuthor(author.TimeTicks), times);
                Assert.True(times.Gold % 5 == 0 && times.Silver % 5 == 0 && times.Bronze % 5 == 0, times.ToString()); // tenths of a second
                var tile = e.Object(N.LevelButton(1)).GetComponent<LevelButton>()!;
                Assert.Equal((Medal.None, true), (tile.ShownMedal, tile.ShownValidated));
                Assert.True(tile.medalIcon!.GameObject.ActiveSelf);
                Assert.Same(GameSprites.MedalToWin(), tile.medalIcon.Sprite);
                Assert.Single(e.World.FindAll<Image>(), i => i.GameObject.ActiveInHierarchy && i.Transform.Parent == tile.Transform
                    && i.RectTransform.AnchorMin == new System.Numerics.Vector2(0, 1)); // one picture in the tile's top left corner

                // Played from its tile with the medal run as the ghost: the ghost rolls the author's run.
                e.World.Prefs.SetInt(PreferenceKeys.GhostRun, 1);
                e.Click(N.LevelButton(1));
                e.WaitFor(Level1Scene.Name);
                var ghost = e.World.FindFirst<GhostBall>()!;
                Assert.Equal(GhostBall.Run.Medal, ghost.Rolling);
                Assert.Equal(author.Path.Count, ghost.Path!.Count);
                Assert.Equal(author.Path.At(author.TimeTicks).Position, ghost.Path.At(author.TimeTicks).Position);
                Assert.Equal(Medal.Author, e.World.FindFirst<RunClock>()!.ShownMedal);

                // A run a little slower than the author's, under gold, earns gold.
                var recorder = e.World.FindWithTag(Tags.Player)!.GetComponent<RunRecorder>()!;
                new TrackAutopilot(e.World, e.Run) { CruiseSpeed = 5.1f }.Play(() => recorder.Finished is not null);
                var run = RunRecords.LastRun(e.World)!;
                Assert.InRange(run.Replay.TimeTicks, author.TimeTicks + 1, times.Gold);
                Assert.Equal((Medal.Gold, true), (run.Medal, run.IsNewMedal));
                e.Run.Frame(200);
                var row = e.World.FindFirst<MedalRow>()!;
                Assert.Equal((times, Medal.Gold), (row.Shown.Times!.Value, row.Shown.Won));

                // Kept under the file's records, apart from the shipped levels'.
                string key = LevelSet.Of(e.World).Key;
                using (var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, RecordBook.FileName))))
                {
                    var medals = records.RootElement.GetProperty("medals");
                    Assert.Equal("gold", medals.GetProperty(key).GetProperty("1").GetString());
                    Assert.False(medals.TryGetProperty(RecordBook.ShippedSet, out _));
                }
            }

            // The game started again: the file's tile shows gold, the level select counts it; the shipped levels do not.
            using var menu = new MenuWorld(data);
            menu.Click(N.NextFileButton);
            menu.Run.Frame(10);
            Assert.Equal(file, LevelSet.Of(menu.World).FilePath);
            Assert.Equal((Medal.Gold, true), (menu.LevelButton(1).ShownMedal, menu.LevelButton(1).ShownValidated));
            Assert.Same(RunViews.MedalSprites()[(int)Medal.Gold], menu.LevelButton(1).medalIcon!.Sprite);
            Assert.Equal([0, 1, 0, 0], menu.Get<MedalCount>(N.MedalCount).Shown);
            menu.Run.Input.MousePosition = menu.Object(N.LevelButton(1)).RectTransform().ScreenRect.Center;
            menu.Run.Frame(2);
            Assert.Equal("Level 1  \u00b7  " + times.Text, menu.Get<Label>(N.MedalText).Text);
            menu.Click(N.PreviousFileButton);
            menu.Run.Frame(10);
            Assert.True(LevelSet.Of(menu.World).IsShipped);
            Assert.Equal([0, 0, 0, 0], menu.Get<MedalCount>(N.MedalCount).Shown);
            Assert.Equal((Medal.None, false), (menu.LevelButton(1).ShownMedal, menu.LevelButton(1).ShownValidated));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, string> NotValidating => new()
    {
        // From a piece further on: a practice run.
        { "cursor", "Only a run from the start validates the level" },
        // A file with an error: the level is played as far as it goes, but not validated.
        { "error", "is not validated: the file has 1 error" },
    };

    [Theory]
    [MemberData(nameof(NotValidating))]
    public void A_run_validates_nothing_from_a_piece_further_on_or_on_a_file_with_problems(string how, string said)
    {
        using var e = new EditorWorld();
        if (how == "error")
        {
            // A file written by hand whose second header has no number: an error of the file, after level 1, which
            // plays all the same.
            Directory.CreateDirectory(e.LevelsFolder);
            File.WriteAllText(Path.Combine(e.LevelsFolder, "broken.txt"), "total levels 2\nlevel 1\n26 1 1 1 1 1 1 25\nend\nlevel two\n26 1 1 1 1 1 1 1 25\nend\n");
            // Opened with the keys: Esc for the menu, down to OPEN..., the first file.
            e.Key(Key.Escape);
            e.Key(Key.Down, 2);
            e.Key(Key.Enter);
            Assert.True(e.IsShown(E.OpenDialog));
            e.Key(Key.Enter);
            Assert.Equal("broken.txt", e.Session.Title);
            e.Key(Key.F5);
        }
        else
        {
            e.Key(Key.Enter);
            e.Key(Key.Right, 2);
            e.Key(Key.F6);
        }

        var run = Drive(e);
        Assert.Contains(said, e.Session.LastTest!.Message);
        Assert.Null(e.Session.LastTest.Validated);
        Assert.Empty(e.Session.Validations);
        Assert.True(run.TimeTicks > 0);
    }
}
