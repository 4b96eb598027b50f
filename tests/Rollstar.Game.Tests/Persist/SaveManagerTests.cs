using Rollstar.Engine;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;

namespace Rollstar.Game.Tests.Persist;

using PlayerData_Storage = Rollstar.Game.Persist.PlayerData_Storage;

/// <summary>The save manager in real worlds stepped by the headless runner, over a real data folder.</summary>
public sealed class SaveManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly int _skinCountBefore = CarSelection.PlayerNumber;

    public void Dispose()
    {
        CarSelection.PlayerNumber = _skinCountBefore;
        _folder.Dispose();
    }

    private string SavePath => _folder.Path + "/" + PlayerSaveFile.FileName;

    /// <summary>A fresh run of the game over the test's data folder: a menu scene with a save manager and a play scene.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string dataFolder, int skins)
        {
            CarSelection.PlayerNumber = skins;
            World = new World(new WorldOptions { DataDirectory = dataFolder, InMemoryPreferences = true, RethrowExceptions = true });
            World.Log.StartCapture();
            World.Scenes.Register("Main Menu", w => new GameObject(w, "SaveManager").AddComponent<SaveManager>());
            World.Scenes.Register("Level1", w => new GameObject(w, "Ball"));
            World.Scenes.LoadImmediately("Main Menu");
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

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_first_run_starts_with_skin_0_owned_shown_and_selected_and_writes_nothing()
    {
        using var run = new Run(_folder.Path, skins: 5);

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
        using (var first = new Run(_folder.Path, skins: 300))
        {
            SaveManager manager = SaveManager.instance!;
            manager.money = -700;
            manager.currentCar = 299;
            manager.selectedCar = 150;
            manager.carsUnlocked = (bool[])owned.Clone();
            manager.Save();
        }

        using var second = new Run(_folder.Path, skins: 300);

        SaveManager restored = SaveManager.instance!;
        Assert.Equal(Assert.Single(second.Managers), restored);
        Assert.Equal((299, 150, -700), (restored.currentCar, restored.selectedCar, restored.money));
        Assert.Equal(owned, restored.carsUnlocked);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_save_manager_survives_scene_loads()
    {
        using var run = new Run(_folder.Path, skins: 3);
        SaveManager manager = SaveManager.instance!;

        run.LoadScene("Level1");
        manager.money += 20;
        run.LoadScene("Level1");

        Assert.Same(manager, Assert.Single(run.Managers));
        Assert.True(manager.Exists());
        Assert.Equal(20, manager.money);
        Assert.NotNull(run.World.FindByName("Ball"));
    }

    [Fact]
    public void Back_in_the_menu_the_new_copy_removes_itself_and_the_first_keeps_its_money()
    {
        using var run = new Run(_folder.Path, skins: 3);
        SaveManager first = SaveManager.instance!;
        first.money = 40;
        first.Save();
        run.LoadScene("Level1");
        first.money += 20; // earned in play, not yet written

        run.World.Scenes.Load("Main Menu");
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
        using var run = new Run(_folder.Path, skins: 2);
        SaveManager first = SaveManager.instance!;
        run.World.Destroy(first.GameObject);
        run.Runner.Frame();

        run.LoadScene("Main Menu");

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
        using var run = new Run(_folder.Path, skins: 3);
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

        using var run = new Run(_folder.Path, skins: 4);
        SaveManager manager = SaveManager.instance!;

        Assert.Equal((2, 1, 33), (manager.currentCar, manager.selectedCar, manager.money));
        Assert.Equal([true, false, false, false], manager.carsUnlocked);
        Assert.Equal(["4"], run.World.Log.Messages);
    }

    [Fact]
    public void A_stored_array_shorter_than_the_skin_count_grows_with_locked_skins()
    {
        Assert.True(PlayerSaveFile.Save(SavePath, new PlayerData_Storage { money = 5, carsUnlocked = [true, false, true] }).Succeeded);

        using var run = new Run(_folder.Path, skins: 5);

        Assert.Equal([true, false, true, false, false], SaveManager.instance!.carsUnlocked);
    }

    [Fact]
    public void A_stored_array_longer_than_the_skin_count_is_kept_as_stored()
    {
        Assert.True(PlayerSaveFile.Save(SavePath, new PlayerData_Storage { money = 5, carsUnlocked = [true, false, true, true] }).Succeeded);

        using var run = new Run(_folder.Path, skins: 2);

        Assert.Equal([true, false, true, true], SaveManager.instance!.carsUnlocked);
    }

    [Fact]
    public void No_skin_count_still_gives_skin_0_instead_of_failing()
    {
        using var run = new Run(_folder.Path, skins: 0);

        Assert.Equal([true], SaveManager.instance!.carsUnlocked);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_write_into_a_read_only_folder_is_logged_and_keeps_the_state_and_the_old_file()
    {
        using var run = new Run(_folder.Path, skins: 3);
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
}
