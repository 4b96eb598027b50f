using Rollstar.Game;
using Rollstar.Game.Persist;
using System.Text;
using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Menu;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tests.Replays;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.Tests;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;
using N = Rollstar.Content.Scenes.LevelFileNoticeView.Names;

namespace Rollstar.Content.Tests.Track;

/// <summary>A player's own level file: chosen on the command line or found in the data folder, checked
/// before the menu opens, refused with its problems on show, kept apart in the records, and built again
/// on each save while a level of it is played with --watch.</summary>
public sealed class OwnLevelFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-own-levels-" + Guid.NewGuid().ToString("N"));

    public OwnLevelFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A straight level: the start piece, <paramref name="straights"/> straights and the goal.</summary>
    static string Straight(int straights) => "26 " + string.Concat(Enumerable.Repeat("1 ", straights)) + "25";

    /// <summary>Two sound levels: 23 and 25 codes (neither a multiple of its star total).</summary>
    static readonly string TwoLevels = $"total levels 2\nlevel 1\n{Straight(21)}\nend\nlevel 2\n{Straight(23)}\nend\n";

    string Write(string text, string name = "mine.txt")
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    static int Placed(World world) => world.FindByName("Track")!.Transform.ChildCount;

    [Fact]
    public void The_data_folders_file_is_played_its_levels_offered_and_the_menu_names_it()
    {
        var folder = MenuWorld.NewFolder();
        File.WriteAllText(Path.Combine(folder, LevelChoice.DataFolderFileName), TwoLevels);
        using var menu = new MenuWorld(folder, beforeMenu: w => LevelChoice.Open(w, null, watch: false));

        var set = LevelSet.Of(menu.World);
        Assert.False(set.IsShipped);
        Assert.Equal(LevelChoice.KeyOf(Encoding.UTF8.GetBytes(TwoLevels)), set.Key);
        Assert.Equal(2, menu.Levels.totalLevel);
        Assert.True(menu.IsShown(MainMenuScene.Names.LevelButton(2)));
        Assert.False(menu.IsShown(MainMenuScene.Names.LevelButton(3)));
        Assert.Equal("Levels of levels.txt", menu.Get<Label>(MainMenuScene.Names.LevelFileText).Text);
        Assert.False(menu.IsShown(N.Panel));

        // Level 1 of the file is what the play scene builds: its 23 codes and 6 stars.
        menu.Click(MainMenuScene.Names.LevelButton(1));
        Assert.True(menu.Run.RunUntil(() => menu.World.Scenes.ActiveSceneName == GameContent.PlayScene, 600));
        menu.Run.Frame();
        Assert.Equal(23 + 6, Placed(menu.World));
    }

    [Fact]
    public void The_shipped_levels_play_when_no_file_is_chosen_and_a_file_on_the_command_line_beats_the_data_folders()
    {
        using (var plain = new MenuWorld(beforeMenu: w => LevelChoice.Open(w, null, watch: false)))
        {
            Assert.True(LevelSet.Of(plain.World).IsShipped);
            Assert.Equal(MainMenuScene.TotalLevels, plain.Levels.totalLevel);
            Assert.Equal("Shipped levels", plain.Get<Label>(MainMenuScene.Names.LevelFileText).Text);
            Assert.Null(plain.World.FindByName(N.Panel, includeInactive: true));
        }

        var folder = MenuWorld.NewFolder();
        File.WriteAllText(Path.Combine(folder, LevelChoice.DataFolderFileName), TwoLevels);
        string mine = Write($"total levels 1\nlevel 1\n{Straight(21)}\nend\n");
        using var menu = new MenuWorld(folder, beforeMenu: w => LevelChoice.Open(w, mine, watch: false));
        Assert.Equal(mine, LevelSet.Of(menu.World).FilePath);
        Assert.Equal(1, menu.Levels.totalLevel);
        Assert.Equal("Levels of mine.txt", menu.Get<Label>(MainMenuScene.Names.LevelFileText).Text);
    }

    static int StarsShown(LevelButton button)
    {
        var sprite = button.LevelStar!.Star!.Sprite;
        for (int stars = 0; stars <= 3; stars++)
            if (ReferenceEquals(sprite, Rollstar.Content.Menu.GameSprites.StarRating(stars))) return stars;
        throw new InvalidOperationException($"level {button.rlevel} shows {sprite}, not a star rating");
    }

    static bool Open(LevelButton button) => button.button!.Interactable && button.LevelStar!.GameObject.ActiveInHierarchy;

    /// <summary>Puts the ball in the goal and waits for the level-complete panel.</summary>
    static void Finish(MenuWorld menu)
    {
        var w = menu.World;
        var goal = w.FindFirst<LevelUnlocker>()!;
        w.FindWithTag(Tags.Player)!.Transform.Position = goal.Transform.TransformPoint(goal.GetComponent<Engine.BoxCollider>()!.Center);
        Assert.True(menu.Run.RunUntil(() => w.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject.ActiveInHierarchy, 600));
    }

    [Fact]
    public void A_new_level_file_starts_with_level_one_open_and_no_stars_and_keeps_its_own_while_the_shipped_levels_keep_theirs()
    {
        string file = Write(TwoLevels);
        var folder = MenuWorld.NewFolder();
        string? chosen = file;
        using var menu = new MenuWorld(folder, preferences: p =>
        {
            p.SetInt(LevelSelectMenu.UnlockLevel, 5);
            for (int level = 1; level <= 4; level++) p.SetFloat(LevelSelectMenu.StarRecordKey(level), 100f);
        }, beforeMenu: w => LevelChoice.Open(w, chosen, watch: false));

        // The file's own levels: level 1 open with no stars, level 2 locked, though the shipped levels are further on.
        Assert.Equal(0, StarsShown(menu.LevelButton(1)));
        Assert.True(Open(menu.LevelButton(1)));
        Assert.False(Open(menu.LevelButton(2)));

        // Level 1 of the file played to its goal: its rating and the next level are the file's.
        menu.Click(MainMenuScene.Names.LevelButton(1));
        Assert.True(menu.Run.RunUntil(() => menu.World.Scenes.ActiveSceneName == GameContent.PlayScene && menu.World.FindWithTag(Tags.Player) is not null, 600));
        menu.Run.Frame(2);
        Finish(menu);
        var prefs = menu.World.Prefs;
        string key = LevelSet.Of(menu.World).Key;
        Assert.Equal(2, prefs.GetInt("Levels." + key + ".UnlockLevel"));
        Assert.Equal(5, prefs.GetInt(PreferenceKeys.UnlockLevel));
        for (int level = 1; level <= 4; level++) Assert.Equal(100f, prefs.GetFloat("Level" + level));
        menu.World.Scenes.Load(MainMenuScene.Name);
        menu.Run.Frame(3);
        Assert.True(Open(menu.LevelButton(2)));
        Assert.False(Open(menu.LevelButton(3)));

        // After a restart the file's levels are as they were left; without it, the shipped levels are as they were.
        menu.Restart();
        Assert.True(Open(menu.LevelButton(2)));
        chosen = null;
        menu.Restart();
        Assert.True(LevelSet.Of(menu.World).IsShipped);
        for (int slot = 1; slot <= 5; slot++) Assert.True(Open(menu.LevelButton(slot)), $"shipped level {slot} is not open");
        Assert.False(Open(menu.LevelButton(6)));
        for (int slot = 1; slot <= 4; slot++) Assert.Equal(3, StarsShown(menu.LevelButton(slot)));
        Assert.Equal(0, StarsShown(menu.LevelButton(5)));
    }

    /// <summary>Files the game must refuse, and a part of what the panel then says.</summary>
    public static TheoryData<string, Func<string, string>, string> Hostile => new()
    {
        { "a code that is not a number", d => TextFile(d, $"total levels 1\nlevel 1\n26 1 x {Straight(20)}\nend\n"), "line 3, token 3: error: format error: a piece code is \"x\"" },
        { "a code with no piece", d => TextFile(d, $"total levels 1\nlevel 1\n26 1 99 {Straight(20)}\nend\n"), "line 3, token 3: error: index error: piece code 99" },
        { "a level of 300,000 pieces", d => TextFile(d, $"total levels 1\nlevel 1\n{Straight(299_998)}\nend\n"), "line 2: error: level 1 places 300,000 pieces; a level may place at most 100,000" },
        { "one line of a million letters", d => TextFile(d, "level 1\n" + new string('x', 1_000_000) + " 1 1 1\nend\n"), "line 2, token 1: error: format error" },
        { "bytes that are not text", d => Bytes(d, [0x00, 0xFF, 0xFE, 0x0A, 0x80, 0x20, 0x1B, 0x0A, 0xC3, 0x28, 0x20, 0x00, 0x20, 0x7F, 0x20, 0xFF]), "error" },
        { "a file over 8 MiB", d => TextFile(d, new string('1', (int)LevelChoice.MaxFileBytes + 1)), "cannot read it: it is 8,388,609 bytes or more; a level file may be at most 8,388,608 bytes (8 MiB)" },
        { "a folder", d => Directory.CreateDirectory(Path.Combine(d, "folder.txt")).FullName, "cannot read it: it is a folder, not a file" },
        { "no file at all", d => Path.Combine(d, "missing.txt"), "cannot read it: Could not find file" },
        { "an empty file", d => TextFile(d, ""), "line 1: error: the file has no level" },
        { "1 MiB of NUL bytes", d => Bytes(d, new byte[1 << 20]), "line 1: error: the file has no level" },
        { "8 MiB of line feeds", d => TextFile(d, new string('\n', (int)LevelChoice.MaxFileBytes)), "line 1: error: the file has no level" },
        { "a save cut after its first words", d => TextFile(d, "total levels 1\nlevel"), "line 1: error: the file has no level" },
        { "a FIFO", d => HostilePaths.Fifo(Path.Combine(d, "pipe.txt")), "cannot read it: it is a FIFO (named pipe), not a regular file" },
        { "a link to an endless device", d => Link(Path.Combine(d, "zero.txt"), "/dev/zero"), "cannot read it: it is a device, not a regular file" },
    };

    static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    static string TextFile(string dir, string text)
    {
        string path = Path.Combine(dir, "hostile.txt");
        File.WriteAllText(path, text);
        return path;
    }

    static string Bytes(string dir, byte[] bytes)
    {
        string path = Path.Combine(dir, "hostile.txt");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_with_problems_is_never_built_the_panel_shows_them_and_the_shipped_levels_play(string what, Func<string, string> make, string shown)
    {
        string path = make(_dir);
        using var menu = new MenuWorld(beforeMenu: w => LevelChoice.Open(w, path, watch: false));

        Assert.True(LevelSet.Of(menu.World).IsShipped, what);
        Assert.Equal(LevelFile.Text, menu.World.Resources.LoadText(LevelFile.ResourcePath));
        Assert.Equal(MainMenuScene.TotalLevels, menu.Levels.totalLevel);
        Assert.True(menu.IsShown(N.Panel), what);
        var text = menu.Get<Label>(N.Text).Text;
        Assert.Contains(shown, text);
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= LevelChoice.ShownLength + 3 && !line.Any(char.IsControl), line));
        Assert.Equal($"Shipped levels ({Path.GetFileName(path)} not used)", menu.Get<Label>(MainMenuScene.Names.LevelFileText).Text);
        Assert.Contains(menu.World.Log.Captured, l => l.Level == LogLevel.Warning && l.Message.Contains("is not used"));

        // The player takes the shipped levels: the panel goes, level 1 is the shipped level 1.
        menu.Click(N.ShippedButton);
        Assert.False(menu.IsShown(N.Panel));
        Assert.Null(LevelChoice.Refusal(menu.World));
    }

    [Theory]
    [InlineData(LevelCheck.MaxPiecesPerLevel, false)]
    [InlineData(LevelCheck.MaxPiecesPerLevel + 1, true)]
    public void A_level_may_place_up_to_the_stated_number_of_pieces(int pieces, bool refused)
    {
        // Corners only: the track turns on the spot and never leaves the hazard floor.
        string text = "level 1\n" + string.Join(' ', Enumerable.Repeat("3", pieces)) + "\nend\n";
        var tooMany = LevelCheck.Run(text).Problems.Where(p => p.Kind == ProblemKind.TooManyPieces).ToList();
        Assert.Equal(refused, tooMany.Count == 1);
        if (refused) Assert.Equal($"level 1 places 100,001 pieces; a level may place at most 100,000", tooMany[0].Message);
    }

    [Fact]
    public void The_panel_lists_the_first_few_problems_by_line_and_token_and_counts_the_rest()
    {
        var lines = Enumerable.Range(1, 10).Select(k => $"level {k}\n26 1 q{k} {Straight(20)}\nend");
        string path = Write("total levels 10\n" + string.Join('\n', lines) + "\n");
        var report = LevelCheck.Run(File.ReadAllText(path));
        var problems = LevelChoice.Read(path).Problems!;

        Assert.Equal(LevelChoice.ProblemsShown, problems.Shown.Count);
        Assert.Equal($"line 3, token 3: error: format error: a piece code is \"q1\", not an integer; the build stops here", problems.Shown[0]);
        Assert.Equal(report.Errors + report.Warnings - LevelChoice.ProblemsShown, problems.NotShown);
        Assert.EndsWith($"... and {problems.NotShown} more problems", problems.Text);
        Assert.Equal(report.Errors, problems.Errors);
    }

    [Fact]
    public void Check_again_plays_the_file_once_it_is_mended()
    {
        string path = Write($"total levels 2\nlevel 1\n26 1 x {Straight(20)}\nend\n");
        using var menu = new MenuWorld(beforeMenu: w => LevelChoice.Open(w, path, watch: false));
        Assert.True(menu.IsShown(N.Panel));

        // Still broken: the panel stays, with the new problems.
        File.WriteAllText(path, $"total levels 2\nlevel 1\n26 1 77 {Straight(20)}\nend\n");
        menu.Click(N.CheckAgainButton);
        Assert.Contains("piece code 77", menu.Get<Label>(N.Text).Text);
        Assert.True(LevelSet.Of(menu.World).IsShipped);

        File.WriteAllText(path, TwoLevels);
        menu.Click(N.CheckAgainButton);
        menu.Run.Frame(2);
        Assert.False(LevelSet.Of(menu.World).IsShipped);
        Assert.Equal(2, menu.Levels.totalLevel);
        Assert.False(menu.IsShown(N.Panel));
    }

    [Fact]
    public void Records_and_replays_of_a_file_are_kept_apart_from_the_shipped_levels()
    {
        // A best time of the shipped level 1, made first; the next run starts on a copy of that data folder.
        string earlier = Path.Combine(_dir, "earlier");
        RecordedRun shippedRun;
        using (var shipped = new PlayWorld(1))
        {
            shippedRun = RecordedRun.Play(1, into: shipped);
            Assert.True(shippedRun.Result.IsNewBest);
            CopyFolder(shipped.DataDir, earlier);
        }

        string path = Write(TwoLevels);
        using var game = new PlayWorld(1, before: w =>
        {
            CopyFolder(earlier, w.App.PersistentDataPath);
            LevelChoice.Open(w, path, watch: false);
        });
        string key = LevelSet.Of(game.World).Key;
        Assert.Null(RunRecords.Best(game.World, 1)); // the shipped level's time is not this file's
        var run = RecordedRun.Play(1, into: game);

        Assert.True(run.Result.IsNewBest);
        Assert.Null(run.Result.PreviousBest);
        var book = RecordBook.InFolder(game.DataDir);
        Assert.Equal(run.Replay.TimeTicks, book.Get(1, key)!.Value.Ticks);
        Assert.Equal(shippedRun.Replay.TimeTicks, book.Get(1)!.Value.Ticks);
        Assert.NotEqual(run.Replay.TimeTicks, shippedRun.Replay.TimeTicks);

        string replays = Path.Combine(game.DataDir, RunRecords.ReplayFolder);
        Assert.Equal(shippedRun.Replay.TimeTicks, ReplayCodec.ReadFile(Path.Combine(replays, "level-01.replay")).TimeTicks);
        Assert.Equal(run.Replay.TimeTicks, ReplayCodec.ReadFile(Path.Combine(replays, key, "level-01.replay")).TimeTicks);
        Assert.Equal(run.Replay.TimeTicks, RunRecords.LoadBest(game.World, 1)!.TimeTicks);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void With_watch_a_save_builds_the_level_again_and_a_save_with_errors_shows_the_panel_instead()
    {
        string path = Write(TwoLevels);
        using var game = new PlayWorld(2, before: w => LevelChoice.Open(w, path, watch: true));
        Assert.Equal(25 + 7, Placed(game.World));
        int loads = game.World.Scenes.LoadCount;

        // Nothing saved: nothing happens.
        game.Seconds(2.5f);
        Assert.Equal(loads, game.World.Scenes.LoadCount);

        Save(path, $"total levels 2\nlevel 1\n{Straight(21)}\nend\nlevel 2\n{Straight(30)}\nend\n");
        game.Seconds(1.2f);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Equal(32 + 7, Placed(game.World));
        Assert.Equal(LevelChoice.KeyOf(File.ReadAllBytes(path)), LevelSet.Of(game.World).Key);

        // A save with an error: the level as built plays on under the problems panel.
        Save(path, $"total levels 2\nlevel 1\n{Straight(21)}\nend\nlevel 2\n26 1 1 oops {Straight(28)}\nend\n");
        game.Seconds(1.2f);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Equal(32 + 7, Placed(game.World));
        var panel = game.World.FindByName(N.Panel)!;
        Assert.Contains("line 6, token 4: error: format error: a piece code is \"oops\"", game.World.FindByName(N.Text)!.GetComponent<Label>()!.Text);
        game.Click(game.Button(N.KeepPlayingButton));
        Assert.False(panel.ActiveInHierarchy);

        // Mended: built again, at the same level.
        Save(path, $"total levels 2\nlevel 1\n{Straight(21)}\nend\nlevel 2\n{Straight(41)}\nend\n");
        game.Seconds(1.2f);
        Assert.Equal(loads + 2, game.World.Scenes.LoadCount);
        Assert.Equal(43 + 7, Placed(game.World));
        Assert.False(game.World.FindByName(N.Panel, includeInactive: true)!.ActiveInHierarchy);
    }

    /// <summary>Writes the file as an editor saves it; the write time is moved on so that two saves within
    /// the file system's clock tick still differ.</summary>
    static void Save(string path, string text)
    {
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, before.AddSeconds(2));
    }
}
