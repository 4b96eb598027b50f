using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Persist;

/// <summary>The save file against the platform's own binary object serializer, both ways.</summary>
public sealed class ReferenceCompatibilityTests
{
    [Theory]
    [MemberData(nameof(SaveFileCases.All), MemberType = typeof(SaveFileCases))]
    public void A_file_written_by_the_reference_serializer_loads_in_the_game(SaveFileCases.Values values)
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        File.WriteAllBytes(path, ReferenceFormatter.Serialize(values.ToReference()));

        SaveFileReadResult read = PlayerSaveFile.Load(path);

        Assert.True(read.Succeeded, read.Error);
        SaveFileCases.AssertSame(values, read.Data!.currentCar, read.Data.selectedCar, read.Data.money, read.Data.carsUnlocked);
    }

    [Theory]
    [MemberData(nameof(SaveFileCases.All), MemberType = typeof(SaveFileCases))]
    public void A_file_written_by_the_game_deserializes_in_the_reference_serializer(SaveFileCases.Values values)
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, values.ToGame()).Succeeded);

        global::PlayerData_Storage read = ReferenceFormatter.DeserializeSave(File.ReadAllBytes(path));

        SaveFileCases.AssertSame(values, read.currentCar, read.selectedCar, read.money, read.carsUnlocked);
    }

    [Theory]
    [MemberData(nameof(SaveFileCases.All), MemberType = typeof(SaveFileCases))]
    public void The_game_writes_the_same_records_as_the_reference_serializer(SaveFileCases.Values values)
    {
        // Given the same library name, the two streams agree byte for byte: same records, same order, same ids.
        byte[] game = PlayerSaveCodec.Encode(values.ToGame(), ReferenceFormatter.LibraryName);
        byte[] reference = ReferenceFormatter.Serialize(values.ToReference());

        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(game));
    }

    [Fact]
    public void The_game_names_its_own_library_and_the_bare_class_name()
    {
        byte[] bytes = PlayerSaveCodec.Encode(new Rollstar.Game.Persist.PlayerData_Storage { carsUnlocked = [true] });
        string text = System.Text.Encoding.UTF8.GetString(bytes);

        Assert.Contains(typeof(Rollstar.Game.Persist.PlayerData_Storage).Assembly.FullName!, text);
        Assert.Contains("\u0012PlayerData_Storage", text); // length-prefixed, no namespace
        Assert.DoesNotContain("Persist.PlayerData_Storage", text);
    }
}
