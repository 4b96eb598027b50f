using Rollstar.Engine;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;

namespace Rollstar.Game.Tests.Persist;

using PlayerData_Storage = Rollstar.Game.Persist.PlayerData_Storage;

/// <summary>The save manager in real worlds stepped by the headless runner, over a real data folder.</summary>
public sealed class SaveManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
    }

    private string SavePath => _folder.Path + "/" + PlayerSaveFile.FileName;

    /// <summary>A fresh run of the game over the test's data folder: a menu scene with a save manager and a play scene.
    /// Its world is the test's current one until disposed.</summary>
    private sealed class SaveWorld : IDisposable
    {
        readonly IDisposable _entered;

        public SaveWorld(string dataFolder, int skins, Action<World>? beforeStart = null)
        {
            World = new World(new WorldOptions { DataDirectory = dataFolder, InMemoryPreferences = true, RethrowExceptions = true });
            _entered = World.Enter();
            CarSelection.PlayerNumber = skins;
            World.Log.StartCapture();
            World.Scenes.Register(SceneNames.MainMenu, w => new GameObject(w, "SaveManager").AddComponent<SaveManager>());
            World.Scenes.Register(SceneNames.Level1, w => new GameObject(w, "Ball"));
            if (beforeStart is null)
            {
                World.Scenes.LoadImmediately(SceneNames.MainMenu);
            }
            else
            {
                beforeStart(World);
            }

            Runner = new HeadlessRunner(World);
            Runner.Frame();
        }

        public World World { get; }

        public HeadlessRunner Runner { get; }

        public SaveManager[] Managers => World.FindAll<SaveManager>(includeInactive: true);

        public IEnumerable<LogEntry> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error);

        public void LoadScene(string name)
        {
            World.Scenes.Load(name);
            Runner.Frame(2);
        }

        public void Dispose()
        {
            _entered.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_first_run_starts_with_skin_0_owned_shown_and_selected_and_writes_nothing()
    {
        using var run = new SaveWorld(_folder.Path, skins: 5);

        SaveManager manager = Assert.Single(run.Managers);
        Assert.Same(manager, SaveManager.instance);
        Assert.Equal((0, 0, 0), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, false, false, false], manager.carsUnlocked);
        Assert.Equal(SavePath, manager.SavePath);
        Assert.False(File.Exists(SavePath));
        Assert.Empty(run.World.Log.Captured);
    }

    [Fact]
    public void A_save_is_restored_exactly_by_the_next_run()
    {
        bool[] owned = SaveFileCases.Pattern(300);
        using (var first = new SaveWorld(_folder.Path, skins: 300))
        {
            SaveManager manager = SaveManager.instance!;
            manager.money = -700;
            manager.currentCar = 299;
            manager.selectedCar = 150;
            manager.carsUnlocked = (bool[])owned.Clone();
            manager.Save();
        }

        using var second = new SaveWorld(_folder.Path, skins: 300);

        SaveManager restored = SaveManager.instance!;
        Assert.Equal(Assert.Single(second.Managers), restored);
        Assert.Equal((299, 150, -700), (restored.currentCar, restored.selectedCar, restored.money));
        Assert.Equal(owned, restored.carsUnlocked);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_save_manager_survives_scene_loads()
    {
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;

        run.LoadScene(SceneNames.Level1);
        manager.money += 20;
        run.LoadScene(SceneNames.Level1);

        Assert.Same(manager, Assert.Single(run.Managers));
        Assert.True(manager.Exists());
        Assert.Equal(20, manager.money);
        Assert.NotNull(run.World.FindByName("Ball"));
    }

    [Fact]
    public void Back_in_the_menu_the_new_copy_removes_itself_and_the_first_keeps_its_money()
    {
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager first = SaveManager.instance!;
        first.money = 40;
        first.Save();
        run.LoadScene(SceneNames.Level1);
        first.money += 20; // earned in play, not yet written

        run.World.Scenes.Load(SceneNames.MainMenu);
        run.Runner.Frame();
        SaveManager duplicate = run.Managers.Single(m => m != first);
        int duplicateMoney = duplicate.money;
        run.Runner.Frame();

        Assert.Equal(40, duplicateMoney); // the copy read the file into its own fields
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, SaveManager.instance);
        Assert.Same(first, Assert.Single(run.Managers));
        Assert.Equal(60, first.money);
    }

    [Fact]
    public void A_new_save_manager_takes_over_when_the_old_one_was_destroyed()
    {
        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager first = SaveManager.instance!;
        run.World.Destroy(first.GameObject);
        run.Runner.Frame();

        run.LoadScene(SceneNames.MainMenu);

        SaveManager second = Assert.Single(run.Managers);
        Assert.NotSame(first, second);
        Assert.Same(second, SaveManager.instance);
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "text", "money=1000000"u8.ToArray() },
        { "another object", ReferenceFormatter.Serialize(new List<int> { 1, 2 }) },
        { "cut short", PlayerSaveCodec.Encode(new PlayerData_Storage { money = 9, carsUnlocked = [true, true] })[..40] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_leaves_the_defaults_and_is_replaced_by_the_next_save(string name, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;

        LogEntry error = Assert.Single(run.Errors);
        Assert.Contains(SavePath, error.Message);
        Assert.Equal((0, 0, 0), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, false], manager.carsUnlocked);

        manager.money = 20;
        manager.Save();

        SaveFileReadResult reread = PlayerSaveFile.Load(SavePath);
        Assert.True(reread.Succeeded, $"{name}: {reread.Error}");
        Assert.Equal(20, reread.Data!.money);
    }

    [Fact]
    public void A_stored_record_without_an_array_gets_a_fresh_one_and_logs_the_skin_count()
    {
        Assert.True(PlayerSaveFile.Save(SavePath, new PlayerData_Storage { currentCar = 2, selectedCar = 1, money = 33, carsUnlocked = null }).Succeeded);

        using var run = new SaveWorld(_folder.Path, skins: 4);
        SaveManager manager = SaveManager.instance!;

        Assert.Equal((2, 1, 33), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, false, false], manager.carsUnlocked);
        Assert.Equal(["4"], run.World.Log.Messages);
    }

    [Fact]
    public void A_stored_array_shorter_than_the_skin_count_grows_with_locked_skins()
    {
        Assert.True(PlayerSaveFile.Save(SavePath, new PlayerData_Storage { money = 5, carsUnlocked = [true, false, true] }).Succeeded);

        using var run = new SaveWorld(_folder.Path, skins: 5);

        Assert.Equal([true, false, true, false, false], SaveManager.instance!.carsUnlocked);
    }

    [Fact]
    public void A_stored_array_longer_than_the_skin_count_is_kept_as_stored()
    {
        Assert.True(PlayerSaveFile.Save(SavePath, new PlayerData_Storage { money = 5, carsUnlocked = [true, false, true, true] }).Succeeded);

        using var run = new SaveWorld(_folder.Path, skins: 2);

        Assert.Equal([true, false, true, true], SaveManager.instance!.carsUnlocked);
    }

    [Fact]
    public void No_skin_count_still_gives_skin_0_instead_of_failing()
    {
        using var run = new SaveWorld(_folder.Path, skins: 0);

        Assert.Equal([true], SaveManager.instance!.carsUnlocked);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_write_into_a_read_only_folder_is_logged_and_keeps_the_state_and_the_old_file()
    {
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;
        manager.money = 100;
        manager.Save();
        byte[] before = File.ReadAllBytes(SavePath);

        using (new ReadOnlyPath(_folder.Path))
        {
            manager.money = 140;
            manager.carsUnlocked[2] = true;
            manager.Save();
        }

        LogEntry error = Assert.Single(run.Errors);
        Assert.Contains("Could not save", error.Message);
        Assert.Equal(140, manager.money);
        Assert.Equal([true, false, true], manager.carsUnlocked);
        Assert.Equal(before, File.ReadAllBytes(SavePath));

        // Writable again: the next save writes the whole in-memory state.
        manager.Save();
        PlayerData_Storage saved = PlayerSaveFile.Load(SavePath).Data!;
        Assert.Equal(140, saved.money);
        Assert.Equal([true, false, true], saved.carsUnlocked!);
    }

    private string BackupPath => PlayerSaveFile.BackupPathFor(SavePath);

    private string[] Copies => PlayerSaveFile.UnreadableCopies(SavePath);

    /// <summary>Files the game cannot read, among them ones the reference serializer reads.</summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "text", "money=1000000"u8.ToArray() },
        { "a member name damaged", Damaged(PlayerSaveCodec.Encode(new PlayerData_Storage { money = 900, carsUnlocked = [true, true] }), "money", "monex") },
        { "larger than the size cap", [.. PlayerSaveCodec.Encode(new PlayerData_Storage { money = 900, carsUnlocked = [true] }), .. new byte[PlayerSaveCodec.MaxFileBytes]] },
        { "the class in a namespace", Damaged(ReferenceFormatter.Serialize(new global::PlayerData_Storage { money = 900, carsUnlocked = [true] }), "\u0012PlayerData_Storage", "\u0014X.PlayerData_Storage") },
        { "cut short", PlayerSaveCodec.Encode(new PlayerData_Storage { money = 900, carsUnlocked = [true, true] })[..40] },
    };

    private static byte[] Damaged(byte[] bytes, string from, string to) =>
        System.Text.Encoding.Latin1.GetBytes(System.Text.Encoding.Latin1.GetString(bytes).Replace(from, to, StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_save_is_moved_aside_untouched_before_anything_can_save_over_it(string name, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;

        string copy = Assert.Single(Copies);
        Assert.Matches(@"playerInfo\.dat\.unreadable-\d{8}T\d{6}Z$", copy);
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.False(File.Exists(SavePath), name);
        LogEntry error = Assert.Single(run.Errors);
        Assert.Contains(copy, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal((0, 0, 0), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, false], manager.carsUnlocked);
        Assert.Contains(copy, manager.LoadNotice);

        manager.AddMoney(20);
        manager.Save();

        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.Equal(20, PlayerSaveFile.Load(SavePath).Data!.money);
        Assert.Equal(20, PlayerSaveFile.Load(BackupPath).Data!.money);
        Assert.Single(run.Errors);
    }

    [Fact]
    public void With_the_save_unreadable_the_backup_is_loaded_and_the_player_is_told_so()
    {
        bool[] owned = [true, false, true];
        Assert.True(PlayerSaveFile.Save(BackupPath, new PlayerData_Storage { currentCar = 2, selectedCar = 2, money = 480, carsUnlocked = owned }).Succeeded);
        File.WriteAllBytes(SavePath, [0, 1, 2, 3]);

        using var run = new SaveWorld(_folder.Path, skins: 4);
        SaveManager manager = SaveManager.instance!;

        Assert.Equal((2, 2, 480), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, true, false], manager.carsUnlocked);
        string copy = Assert.Single(Copies);
        LogEntry error = Assert.Single(run.Errors);
        Assert.Contains(copy, error.Message);
        Assert.Contains(BackupPath, error.Message);
        Assert.Contains("backup", manager.LoadNotice);
        Assert.Contains(copy, manager.LoadNotice);

        // Told once: the menu takes the notice, and there is nothing more to take.
        string? notice = manager.LoadNotice;
        Assert.Equal(notice, manager.TakeLoadNotice());
        Assert.Null(manager.TakeLoadNotice());
        Assert.Null(manager.LoadNotice);
    }

    [Fact]
    public void With_the_backup_unreadable_too_both_are_kept_and_the_defaults_stand()
    {
        File.WriteAllBytes(SavePath, "first"u8.ToArray());
        File.WriteAllBytes(BackupPath, "second"u8.ToArray());

        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager manager = SaveManager.instance!;

        Assert.Equal(0, manager.money);
        Assert.Equal([true, false], manager.carsUnlocked);
        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(Assert.Single(Copies)));
        Assert.Equal("second"u8.ToArray(), File.ReadAllBytes(Assert.Single(PlayerSaveFile.UnreadableCopies(BackupPath))));
        Assert.False(File.Exists(BackupPath));
        Assert.Single(run.Errors);
    }

    [Fact]
    public void The_backup_follows_only_a_save_that_was_written()
    {
        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;
        Assert.False(File.Exists(BackupPath));
        manager.money = 100;
        manager.Save();
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));

        using (new ReadOnlyPath(_folder.Path))
        {
            manager.money = 140;
            manager.Save();
        }

        Assert.Equal(100, PlayerSaveFile.Load(BackupPath).Data!.money);
        Assert.False(File.Exists(PlayerSaveFile.TempPathFor(BackupPath)));
    }

    [Fact]
    public void Only_the_newest_few_unreadable_copies_are_kept()
    {
        var old = Enumerable.Range(1, PlayerSaveFile.UnreadableCopiesKept + 1)
            .Select(year => SavePath + PlayerSaveFile.UnreadableMarker + $"{2000 + year}0101T000000Z")
            .ToArray();
        foreach (string path in old)
        {
            File.WriteAllText(path, path);
        }

        File.WriteAllBytes(SavePath, "not a save"u8.ToArray());
        using var run = new SaveWorld(_folder.Path, skins: 2);

        string[] kept = Copies;
        Assert.Equal(PlayerSaveFile.UnreadableCopiesKept, kept.Length);
        Assert.Equal("not a save"u8.ToArray(), File.ReadAllBytes(kept[0]));
        Assert.Equal(old.Reverse().Take(PlayerSaveFile.UnreadableCopiesKept - 1), kept.Skip(1));
    }

    [Fact]
    public void Two_copies_made_in_the_same_second_both_stay()
    {
        var when = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        File.WriteAllText(SavePath, "one");
        string? first = PlayerSaveFile.MoveAside(SavePath, when, out _);
        File.WriteAllText(SavePath, "two");
        string? second = PlayerSaveFile.MoveAside(SavePath, when, out string? error);

        Assert.Equal(SavePath + ".unreadable-20300506T070809Z", first);
        Assert.Equal(SavePath + ".unreadable-20300506T070809Z-2", second);
        Assert.Null(error);
        Assert.Equal([second!, first!], Copies);
        Assert.Equal("one", File.ReadAllText(first!));
    }

    [Fact]
    public void An_unreadable_save_that_cannot_be_moved_is_never_saved_over()
    {
        byte[] content = "precious but unreadable"u8.ToArray();
        File.WriteAllBytes(SavePath, content);
        SaveManager manager;
        using var run = new SaveWorld(_folder.Path, skins: 2, beforeStart: world =>
        {
            using (new ReadOnlyPath(_folder.Path))
            {
                world.Scenes.LoadImmediately(SceneNames.MainMenu);
                manager = SaveManager.instance!;
                Assert.Contains(SavePath, manager.LoadNotice);
                manager.AddMoney(5);
                manager.Save();
            }
        });
        manager = SaveManager.instance!;
        Assert.Empty(Copies);
        Assert.Equal(content, File.ReadAllBytes(SavePath));

        // Writable again, and the folder holds an unreadable file the manager knows of: it goes aside first.
        manager.Save();

        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Copies)));
        Assert.Equal(5, PlayerSaveFile.Load(SavePath).Data!.money);
    }

    [Fact]
    public void The_live_save_manager_gets_an_entry_for_every_skin_once_the_menu_counts_them()
    {
        // Started in a level: no shop has counted the skins yet.
        using var run = new SaveWorld(_folder.Path, skins: 0);
        SaveManager live = SaveManager.instance!;
        live.carsUnlocked = [true];

        CarSelection.PlayerNumber = 4; // the menu's shop, at its creation
        run.LoadScene(SceneNames.MainMenu);

        Assert.Same(live, SaveManager.instance);
        Assert.Equal([true, false, false, false], live.carsUnlocked);
    }

    [Theory]
    [InlineData(0, 100, 100)]
    [InlineData(-30, 20, -10)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 20, int.MaxValue)]
    [InlineData(int.MaxValue, -100, int.MaxValue - 100)]
    [InlineData(int.MinValue + 50, -100, int.MinValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MinValue, 100, int.MinValue + 100)]
    [InlineData(5, -(long)int.MaxValue - int.MaxValue, int.MinValue)]
    public void Money_stops_at_the_32_bit_limits(int start, long change, int expected)
    {
        using var run = new SaveWorld(_folder.Path, skins: 1);
        SaveManager manager = SaveManager.instance!;
        manager.money = start;

        manager.AddMoney(change);
        manager.Save();

        Assert.Equal(expected, manager.money);
        Assert.Equal(expected, PlayerSaveFile.Load(SavePath).Data!.money);
    }

    private static PlayerData_Storage Saved(int money, params bool[] cars) => new() { currentCar = 1, selectedCar = 1, money = money, carsUnlocked = cars };

    [Fact]
    public void A_missing_save_with_a_good_backup_loads_the_backup_says_so_and_keeps_it()
    {
        Assert.True(PlayerSaveFile.Save(BackupPath, Saved(1000, true, true, false)).Succeeded);
        byte[] backupBytes = File.ReadAllBytes(BackupPath);

        using var run = new SaveWorld(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;

        Assert.Equal((1, 1, 1000), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, true, false], manager.carsUnlocked);
        Assert.Equal("Your save file was missing, so your money and balls were loaded from its backup:\n" + BackupPath, manager.LoadNotice);
        Assert.Empty(run.Errors);
        Assert.Contains(run.World.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(BackupPath));

        // Both files hold the backup's save again, so the next start finds nothing amiss.
        Assert.Equal(backupBytes, File.ReadAllBytes(SavePath));
        Assert.Equal(backupBytes, File.ReadAllBytes(BackupPath));

        // The goal pays on top of what was restored, and the backup follows.
        manager.AddMoney(20);
        manager.Save();
        Assert.Equal(1020, PlayerSaveFile.Load(SavePath).Data!.money);
        Assert.Equal(1020, PlayerSaveFile.Load(BackupPath).Data!.money);

        using var next = new SaveWorld(_folder.Path, skins: 3);
        Assert.Equal(1020, SaveManager.instance!.money);
        Assert.Null(SaveManager.instance.LoadNotice);
    }

    [Fact]
    public void Deleting_both_files_starts_over_without_a_word()
    {
        using (var first = new SaveWorld(_folder.Path, skins: 2))
        {
            SaveManager.instance!.AddMoney(300);
            SaveManager.instance.Save();
        }

        File.Delete(SavePath);
        File.Delete(BackupPath);
        using var run = new SaveWorld(_folder.Path, skins: 2);

        Assert.Equal(0, SaveManager.instance!.money);
        Assert.Null(SaveManager.instance.LoadNotice);
        Assert.Empty(run.World.Log.Captured);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "playerInfo*"));
    }

    /// <summary>What the menu tells the player for each way the save can be lost, word for word.</summary>
    public static TheoryData<string, Action<string>, string> Notices => new()
    {
        {
            "unreadable, with a good backup",
            folder =>
            {
                File.WriteAllBytes(Path.Combine(folder, PlayerSaveFile.FileName), "not a save"u8.ToArray());
                Assert.True(PlayerSaveFile.Save(Path.Combine(folder, PlayerSaveFile.FileName + PlayerSaveFile.BackupSuffix), Saved(80, true)).Succeeded);
            },
            "Your saved money and balls could not be read, so the last backup of them was loaded instead. The file that could not be read is kept here:\n{copy}"
        },
        {
            "unreadable, with no backup",
            folder => File.WriteAllBytes(Path.Combine(folder, PlayerSaveFile.FileName), "not a save"u8.ToArray()),
            "Your saved money and balls could not be read, so you start with no money and only the first ball. The old save file is kept here:\n{copy}"
        },
        {
            "unreadable, and so is the backup",
            folder =>
            {
                File.WriteAllBytes(Path.Combine(folder, PlayerSaveFile.FileName), "not a save"u8.ToArray());
                File.WriteAllBytes(Path.Combine(folder, PlayerSaveFile.FileName + PlayerSaveFile.BackupSuffix), "nor this"u8.ToArray());
            },
            "Your saved money and balls could not be read, so you start with no money and only the first ball. The old save file is kept here:\n{copy}"
        },
        {
            "missing, with a good backup",
            folder => Assert.True(PlayerSaveFile.Save(Path.Combine(folder, PlayerSaveFile.FileName + PlayerSaveFile.BackupSuffix), Saved(80, true)).Succeeded),
            "Your save file was missing, so your money and balls were loaded from its backup:\n{backup}"
        },
        {
            "missing, with an unreadable backup",
            folder => File.WriteAllBytes(Path.Combine(folder, PlayerSaveFile.FileName + PlayerSaveFile.BackupSuffix), "nor this"u8.ToArray()),
            "Your save file was missing and its backup could not be read, so you start with no money and only the first ball. The backup is kept here:\n{backup copy}"
        },
        {
            "a folder where the save goes",
            folder => Directory.CreateDirectory(Path.Combine(folder, PlayerSaveFile.FileName, "inside")),
            "Your saved money and balls could not be read, so you start with no money and only the first ball. The old save file is kept here:\n{copy}"
        },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void The_notice_says_what_happened_to_the_save_in_plain_words(string what, Action<string> arrange, string expected)
    {
        arrange(_folder.Path);
        using var run = new SaveWorld(_folder.Path, skins: 2);

        string text = expected
            .Replace("{copy}", Copies.FirstOrDefault() ?? "(no copy)")
            .Replace("{backup copy}", PlayerSaveFile.UnreadableCopies(BackupPath).FirstOrDefault() ?? "(no copy)")
            .Replace("{backup}", BackupPath);
        Assert.True(text == SaveManager.instance!.LoadNotice, $"{what}: {SaveManager.instance.LoadNotice}");
        Assert.Single(run.World.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>Something that is no file, standing where the save or its backup goes, at the start or later.</summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        { PlayerSaveFile.FileName, true },
        { PlayerSaveFile.FileName, false },
        { PlayerSaveFile.FileName + PlayerSaveFile.BackupSuffix, false },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_folder_where_a_save_file_goes_is_moved_aside_with_one_line_and_every_save_goes_through(string name, bool atStart)
    {
        string blocker = _folder.File(name);
        void Block()
        {
            File.Delete(blocker); // a sync tool, say, put a folder in the file's place
            Directory.CreateDirectory(Path.Combine(blocker, "someone's"));
            File.WriteAllText(Path.Combine(blocker, "someone's", "notes.txt"), "keep me");
        }

        if (atStart)
        {
            Block();
        }

        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager manager = SaveManager.instance!;
        manager.AddMoney(40);
        manager.Save();
        if (!atStart)
        {
            Block();
        }

        for (int goal = 0; goal < 3; goal++)
        {
            manager.AddMoney(20);
            manager.Save();
        }

        Assert.Equal(100, PlayerSaveFile.Load(SavePath).Data!.money);
        Assert.Equal(100, PlayerSaveFile.Load(BackupPath).Data!.money);
        string aside = Assert.Single(PlayerSaveFile.UnreadableCopies(blocker));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "someone's", "notes.txt")));
        LogEntry line = Assert.Single(run.World.Log.Captured, e => e.Level >= LogLevel.Warning);
        Assert.Contains(aside, line.Message);
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public void What_stands_at_the_old_temp_file_name_no_longer_stands_in_the_way()
    {
        string old = _folder.File(PlayerSaveFile.FileName + ".tmp");
        Directory.CreateDirectory(old);
        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager manager = SaveManager.instance!;

        manager.AddMoney(20);
        manager.Save();
        manager.AddMoney(20);
        manager.Save();

        Assert.Equal(40, PlayerSaveFile.Load(SavePath).Data!.money);
        Assert.Equal(40, PlayerSaveFile.Load(BackupPath).Data!.money);
        Assert.True(Directory.Exists(old));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Once_an_unmovable_file_is_moved_later_saves_never_move_the_good_save_aside()
    {
        byte[] content = "the player's real bad file"u8.ToArray();
        File.WriteAllBytes(SavePath, content);
        using var run = new SaveWorld(_folder.Path, skins: 2, beforeStart: world =>
        {
            using (new ReadOnlyPath(_folder.Path))
            {
                world.Scenes.LoadImmediately(SceneNames.MainMenu);
            }
        });
        SaveManager manager = SaveManager.instance!;

        for (int goal = 1; goal <= 7; goal++)
        {
            manager.AddMoney(20);
            manager.Save();
            Assert.Equal(20 * goal, PlayerSaveFile.Load(SavePath).Data!.money);
        }

        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Copies)));
        Assert.Equal(140, PlayerSaveFile.Load(BackupPath).Data!.money);
    }

    [Fact]
    public void A_save_that_does_not_read_back_never_becomes_the_backup()
    {
        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager manager = SaveManager.instance!;
        manager.money = 100;
        manager.Save();
        byte[] goodBackup = File.ReadAllBytes(BackupPath);

        // More skins than a save file may hold: the file is written, but the reader refuses it.
        manager.carsUnlocked = new bool[PlayerSaveCodec.MaxFileBytes + 1];
        manager.carsUnlocked[0] = true;
        manager.money = 200;
        manager.Save();

        LogEntry error = Assert.Single(run.Errors);
        Assert.Contains("did not read back as written", error.Message);
        Assert.Equal(goodBackup, File.ReadAllBytes(BackupPath));
        Assert.False(PlayerSaveFile.Load(SavePath).Succeeded);

        // The next start sets the refused file aside and plays on from the backup.
        run.Dispose();
        using var next = new SaveWorld(_folder.Path, skins: 2);
        Assert.Equal(100, SaveManager.instance!.money);
        Assert.Single(Copies);
    }

    [Fact]
    public void An_unreadable_file_a_reloaded_menu_cannot_move_is_not_saved_over_by_the_live_save_manager()
    {
        using var run = new SaveWorld(_folder.Path, skins: 2);
        SaveManager live = SaveManager.instance!;
        live.money = 50;
        live.Save();

        // Meanwhile the file was damaged on the disk, and the folder will not let it be moved.
        byte[] damaged = "damaged on the disk"u8.ToArray();
        File.WriteAllBytes(SavePath, damaged);
        using (new ReadOnlyPath(_folder.Path))
        {
            run.LoadScene(SceneNames.MainMenu);
            Assert.Same(live, SaveManager.instance);
            live.AddMoney(20);
            live.Save();
        }

        Assert.Equal(damaged, File.ReadAllBytes(SavePath));

        live.AddMoney(20);
        live.Save();

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Copies)));
        Assert.Equal(90, PlayerSaveFile.Load(SavePath).Data!.money);
    }

    /// <summary>Copies already there whose names read later than the clock: the clock was set back, or they came
    /// from a machine whose clock ran ahead.</summary>
    public static TheoryData<string, string[]> CopiesFromLater => new()
    {
        { "a clock set back an hour", ["20300506T090000Z", "20300506T083000Z", "20300506T081000Z", "20300506T080900Z", "20300506T080809Z"] },
        { "copies from a clock years ahead", ["20990101T000000Z", "20990101T000000Z-2", "20990101T000000Z-3", "20980101T000000Z", "20970101T000000Z"] },
        { "one copy from later among older ones", ["20990101T000000Z", "20200101T000000Z", "20210101T000000Z", "20220101T000000Z", "20230101T000000Z"] },
    };

    [Theory]
    [MemberData(nameof(CopiesFromLater))]
    public void Copies_are_rotated_in_the_order_they_were_made_whatever_the_clock_says(string what, string[] later)
    {
        var now = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        foreach (string stamp in later)
        {
            File.WriteAllText(SavePath + PlayerSaveFile.UnreadableMarker + stamp, "older " + stamp);
        }

        var made = new List<string>();
        for (int i = 1; i <= PlayerSaveFile.UnreadableCopiesKept + 2; i++)
        {
            File.WriteAllText(SavePath, "bad save " + i);
            string? copy = PlayerSaveFile.MoveAside(SavePath, now.AddSeconds(i), out string? error);
            Assert.True(copy is not null, $"{what}: {error}");
            made.Add(copy!);

            // The copies made so far are the newest, newest first, and none of them went.
            string[] kept = Copies;
            Assert.Equal(PlayerSaveFile.UnreadableCopiesKept, kept.Length);
            Assert.Equal(Enumerable.Reverse(made).Take(PlayerSaveFile.UnreadableCopiesKept), kept.Take(Math.Min(made.Count, PlayerSaveFile.UnreadableCopiesKept)));
        }

        Assert.All(Copies, c => Assert.StartsWith("bad save ", File.ReadAllText(c)));
        Assert.Equal("bad save " + (PlayerSaveFile.UnreadableCopiesKept + 2), File.ReadAllText(Copies[0]));
    }
}
