using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Persist;

// The bare name would find the reference class of the same name outside any namespace.
using PlayerData_Storage = Rollstar.Game.Persist.PlayerData_Storage;

public sealed class PlayerSaveFileTests
{
    [Theory]
    [MemberData(nameof(SaveFileCases.All), MemberType = typeof(SaveFileCases))]
    public void Save_then_load_restores_all_four_fields(SaveFileCases.Values values)
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);

        SaveFileWriteResult written = PlayerSaveFile.Save(path, values.ToGame());
        SaveFileReadResult read = PlayerSaveFile.Load(path);

        Assert.True(written.Succeeded, written.Error);
        Assert.Equal(SaveFileReadStatus.Loaded, read.Status);
        SaveFileCases.AssertSame(values, read.Data!.currentCar, read.Data.selectedCar, read.Data.money, read.Data.carsUnlocked);
        Assert.False(File.Exists(PlayerSaveFile.TempPathFor(path)));
    }

    [Fact]
    public void A_missing_file_is_reported_as_no_file()
    {
        using var folder = new TempFolder();

        SaveFileReadResult read = PlayerSaveFile.Load(folder.File(PlayerSaveFile.FileName));
        SaveFileReadResult noFolder = PlayerSaveFile.Load(folder.File("gone/" + PlayerSaveFile.FileName));

        Assert.Equal(SaveFileReadStatus.NoFile, read.Status);
        Assert.Null(read.Data);
        Assert.Equal(SaveFileReadStatus.NoFile, noFolder.Status);
    }

    [Fact]
    public void A_read_only_save_still_loads()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 9, carsUnlocked = [true] }).Succeeded);
        SaveFileReadResult read;
        using (new ReadOnlyPath(path))
        {
            read = PlayerSaveFile.Load(path);
        }

        Assert.Equal(9, read.Data?.money);
    }

    [Fact]
    public void Saving_over_an_existing_file_replaces_it_whole()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 1, carsUnlocked = SaveFileCases.Pattern(300) }).Succeeded);

        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 2, carsUnlocked = [true, false] }).Succeeded);

        PlayerData_Storage data = PlayerSaveFile.Load(path).Data!;
        Assert.Equal(2, data.money);
        Assert.Equal([true, false], data.carsUnlocked!);
        Assert.Equal(PlayerSaveCodec.Encode(data).Length, new FileInfo(path).Length);
    }

    [Fact]
    public void A_crash_after_the_temporary_file_was_written_leaves_the_old_save_loadable()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        string temp = PlayerSaveFile.TempPathFor(path);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 100, carsUnlocked = [true, false] }).Succeeded);

        // The process dies between the two halves of a write: the new content sits beside the old file.
        byte[] newer = PlayerSaveCodec.Encode(new PlayerData_Storage { money = 120, carsUnlocked = [true, true] });
        PlayerSaveFile.WriteTempFile(temp, newer);
        SaveFileReadResult afterCrash = PlayerSaveFile.Load(path);

        // The next write goes through regardless of the stray file.
        SaveFileWriteResult next = PlayerSaveFile.Save(path, new PlayerData_Storage { money = 140, carsUnlocked = [true, true, true] });

        Assert.Equal(100, afterCrash.Data?.money);
        Assert.Equal([true, false], afterCrash.Data?.carsUnlocked!);
        Assert.True(next.Succeeded, next.Error);
        Assert.Equal(140, PlayerSaveFile.Load(path).Data?.money);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored_and_replaced()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        string temp = PlayerSaveFile.TempPathFor(path);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 5, carsUnlocked = [true] }).Succeeded);
        byte[] full = PlayerSaveCodec.Encode(new PlayerData_Storage { money = 6, carsUnlocked = SaveFileCases.Pattern(300) });
        File.WriteAllBytes(temp, full[..(full.Length / 2)]);

        Assert.Equal(5, PlayerSaveFile.Load(path).Data?.money);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 7, carsUnlocked = [true] }).Succeeded);
        Assert.Equal(7, PlayerSaveFile.Load(path).Data?.money);
    }

    [Fact]
    public void A_failed_replace_keeps_the_old_file_and_reports_the_failure()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 100, carsUnlocked = [true] }).Succeeded);
        byte[] before = File.ReadAllBytes(path);

        SaveFileWriteResult result = PlayerSaveFile.Save(
            path,
            new PlayerData_Storage { money = -5, carsUnlocked = [true, true] },
            (_, _) => throw new IOException("No space left on device"));

        Assert.False(result.Succeeded);
        Assert.Contains("No space left on device", result.Error);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(100, PlayerSaveFile.Load(path).Data?.money);
        Assert.False(File.Exists(PlayerSaveFile.TempPathFor(path)));
    }

    [Fact]
    public void A_temporary_file_that_cannot_be_created_keeps_the_old_file_and_reports_the_failure()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { money = 100, carsUnlocked = [true] }).Succeeded);
        byte[] before = File.ReadAllBytes(path);
        Directory.CreateDirectory(PlayerSaveFile.TempPathFor(path)); // something else sits where the write must go

        SaveFileWriteResult result = PlayerSaveFile.Save(path, new PlayerData_Storage { money = 1, carsUnlocked = [true] });

        Assert.False(result.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Saving_into_a_missing_folder_makes_the_folder_again_as_every_write_does()
    {
        using var folder = new TempFolder();
        string path = folder.File("gone/" + PlayerSaveFile.FileName);

        SaveFileWriteResult result = PlayerSaveFile.Save(path, new PlayerData_Storage { money = 30, carsUnlocked = [true] });

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(30, PlayerSaveFile.Load(path).Data?.money);
        Assert.Equal([PlayerSaveFile.FileName], Directory.GetFileSystemEntries(folder.File("gone")).Select(Path.GetFileName));
    }
}
