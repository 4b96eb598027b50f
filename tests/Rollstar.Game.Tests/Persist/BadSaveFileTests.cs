using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Persist;

using PlayerData_Storage = Rollstar.Game.Persist.PlayerData_Storage;

/// <summary>Files that are not a usable save: each is refused with a reason, without throwing or over-allocating.</summary>
public sealed class BadSaveFileTests(ITestOutputHelper output)
{
    private const int Lib = 2;
    private const byte PrimitiveArray = 7;
    private const byte ObjectArray = 5;
    private const byte Boolean = 1;

    private static byte[] Valid(params bool[] cars) =>
        PlayerSaveCodec.Encode(new PlayerData_Storage { currentCar = 1, selectedCar = 0, money = 55, carsUnlocked = cars }, "Rollstar.Game");

    /// <summary>The save header and class record, then the three ints, ready for the fourth member's value.</summary>
    private static NrbfWriter SavePrefix(byte carsType = PrimitiveArray, byte? carsExtra = Boolean) =>
        new NrbfWriter().Header().Library(Lib, "Rollstar.Game").SaveClass(1, Lib, carsType, carsExtra).Int32(0).Int32(0).Int32(0);

    private static byte[] WithInt32At(byte[] bytes, int offset, int value)
    {
        byte[] copy = (byte[])bytes.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(offset, 4), value);
        return copy;
    }

    private static readonly Dictionary<string, Func<byte[]>> BadFiles = new()
    {
        ["empty"] = () => [],
        ["one zero byte"] = () => [0],
        ["text"] = () => "currentCar=3 money=100\n"u8.ToArray(),
        ["image header"] = () => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D],
        ["random bytes"] = () =>
        {
            var bytes = new byte[300];
            new Random(12345).NextBytes(bytes);
            return bytes;
        },
        ["header with random tail"] = () =>
        {
            var bytes = new byte[300];
            new Random(54321).NextBytes(bytes);
            return [.. new NrbfWriter().Header().ToArray(), .. bytes];
        },
        ["header only"] = () => new NrbfWriter().Header().ToArray(),
        ["no message end"] = () => Valid(true, false)[..^1],
        ["unknown format version"] = () => WithInt32At(Valid(true), 9, 2),
        ["root id of no record"] = () => WithInt32At(Valid(true), 1, 77),
        ["reference to a missing array"] = () => SavePrefix().Reference(99).End().ToArray(),
        ["a string, not a record"] = () => ReferenceFormatter.Serialize("PlayerData_Storage"),
        ["an array, not a record"] = () => ReferenceFormatter.Serialize(new[] { true, false }),
        ["a list of integers"] = () => ReferenceFormatter.Serialize(new List<int> { 1, 2, 3 }),
        ["another class of the same shape"] = () => ReferenceFormatter.Serialize(
            new Foreign.HighScoreTable { money = 5, carsUnlocked = [true] }),
        ["money as a 64-bit integer"] = () => ReferenceFormatter.SerializeAs(
            new WrongMoney.PlayerData_Storage { money = 5, carsUnlocked = [true] }, "PlayerData_Storage"),
        ["skins as integers"] = () => ReferenceFormatter.SerializeAs(
            new WrongCars.PlayerData_Storage { money = 5, carsUnlocked = [1, 0] }, "PlayerData_Storage"),
        ["no money member"] = () => ReferenceFormatter.SerializeAs(
            new NoMoney.PlayerData_Storage { carsUnlocked = [true] }, "PlayerData_Storage"),
        ["array claiming two billion entries"] = () => SavePrefix().Reference(3).BoolArray(3, 2_000_000_000, 1, 0, 1).End().ToArray(),
        ["array claiming one entry more than stored"] = () => WithInt32At(Valid(true, true), Valid(true, true).Length - 1 - 2 - 1 - 4, 3),
        ["array with a negative length"] = () => SavePrefix().Reference(3).BoolArray(3, -1).End().ToArray(),
        ["object array claiming two billion nulls"] = () =>
            SavePrefix(ObjectArray, null).Reference(3).ObjectArray(3, 2_000_000_000).NullMultiple(2_000_000_000).End().ToArray(),
        ["rectangular array of 50000 by 50000"] = () => SavePrefix().Reference(3).RectangularBoolArray(3, 50_000, 50_000).End().ToArray(),
        ["class claiming two billion members"] = () =>
            [.. new NrbfWriter().Header().Library(Lib, "Rollstar.Game").ToArray(), 5, 1, 0, 0, 0, 1, (byte)'P', 0xFF, 0xFF, 0xFF, 0x7F, 0],
        ["library name claiming two gigabytes"] = () =>
            [.. new NrbfWriter().Header().ToArray(), 12, 2, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'a', (byte)'b'],
        ["larger than any save file"] = () => [.. Valid(true), .. new byte[PlayerSaveCodec.MaxFileBytes]],
        ["the class in a namespace"] = () => Named("Rollstar.PlayerData_Storage"),
        ["the class nested in another"] = () => Named("Outer+PlayerData_Storage"),
        ["the class with type arguments"] = () => Named("PlayerData_Storage`1[[System.Int32, mscorlib]]"),
        ["a member name damaged"] = () => ReferenceFormatter.SerializeAs(new Damaged.PlayerData_Storage { monex = 5, carsUnlocked = [true] }, "PlayerData_Storage"),
        ["the class names a library the file does not hold"] = () => WithLibrary(libraryRecord: 2, named: 6),
        ["the class names its own object id as library"] = () => WithLibrary(libraryRecord: 2, named: 1),
        ["a negative library id"] = () => WithLibrary(libraryRecord: -2, named: -2),
        ["no library record at all"] = () => new NrbfWriter().Header().SaveClass(1, Lib, PrimitiveArray, Boolean)
            .Int32(0).Int32(0).Int32(7).Reference(3).BoolArray(3, 1, 1).End().ToArray(),
        ["the library record after the class"] = () => new NrbfWriter().Header().SaveClass(1, Lib, PrimitiveArray, Boolean)
            .Int32(0).Int32(0).Int32(7).Reference(3).Library(Lib, "Rollstar.Game").BoolArray(3, 1, 1).End().ToArray(),
    };

    /// <summary>A good save whose class carries another name.</summary>
    private static byte[] Named(string className) =>
        new NrbfWriter().Header().Library(Lib, "Rollstar.Game").SaveClass(1, Lib, PrimitiveArray, Boolean, className)
            .Int32(1).Int32(0).Int32(55).Reference(3).BoolArray(3, 1, 1).End().ToArray();

    /// <summary>A good save with the library record's id and the id its class names.</summary>
    private static byte[] WithLibrary(int libraryRecord, int named) =>
        new NrbfWriter().Header().Library(libraryRecord, "Rollstar.Game").SaveClass(1, named, PrimitiveArray, Boolean)
            .Int32(1).Int32(0).Int32(55).Reference(3).BoolArray(3, 1, 1).End().ToArray();

    public static TheoryData<string> BadFileNames => new(BadFiles.Keys);

    [Theory]
    [MemberData(nameof(BadFileNames))]
    public void A_bad_file_is_refused_with_a_reason(string name)
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        byte[] bytes = BadFiles[name]();
        File.WriteAllBytes(path, bytes);

        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveFileReadResult read = PlayerSaveFile.Load(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"{name}: {read.Error} ({allocated} bytes allocated)");
        Assert.Equal(SaveFileReadStatus.Unreadable, read.Status);
        Assert.Null(read.Data);
        Assert.False(string.IsNullOrWhiteSpace(read.Error));
        Assert.DoesNotContain('\n', read.Error);
        Assert.True(allocated < 1_000_000 + 4L * Math.Min(bytes.Length, PlayerSaveCodec.MaxFileBytes), $"reading allocated {allocated} bytes");
    }

    /// <summary>The refusal says what is wrong, in the game's words.</summary>
    [Theory]
    [InlineData("the class in a namespace", "not a PlayerData_Storage but Rollstar.PlayerData_Storage")]
    [InlineData("the class nested in another", "not a PlayerData_Storage but Outer+PlayerData_Storage")]
    [InlineData("the class with type arguments", "not a PlayerData_Storage")]
    [InlineData("another class of the same shape", "not a PlayerData_Storage")]
    [InlineData("a member name damaged", "member money is missing")]
    [InlineData("money as a 64-bit integer", "member money is not a 32-bit integer")]
    [InlineData("skins as integers", "member carsUnlocked is not an array of booleans")]
    [InlineData("no money member", "member money is missing")]
    [InlineData("the class names a library the file does not hold", "names library 6, which the file does not hold")]
    [InlineData("the class names its own object id as library", "names library 1, which the file does not hold")]
    [InlineData("a negative library id", "names library -2, and library ids are positive")]
    [InlineData("no library record at all", "library")]
    [InlineData("the library record after the class", "library")]
    public void A_bad_file_is_refused_for_what_is_wrong_with_it(string name, string reason)
    {
        SaveFileReadResult read = PlayerSaveCodec.Decode(BadFiles[name]());

        Assert.False(read.Succeeded);
        Assert.Contains(reason, read.Error);
    }

    /// <summary>What the format allows and the reference reader reads, the game reads too.</summary>
    [Theory]
    [InlineData("another library id", 77)]
    [InlineData("a library id of four digits", 1000)]
    public void A_save_with_any_positive_library_id_loads(string name, int library)
    {
        byte[] bytes = WithLibrary(library, library);

        SaveFileReadResult read = PlayerSaveCodec.Decode(bytes);

        Assert.True(read.Succeeded, $"{name}: {read.Error}");
        Assert.Equal(55, read.Data!.money);
        Assert.Equal(55, ReferenceFormatter.DeserializeSave(bytes).money);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_left_unread_as_the_reference_reader_does()
    {
        byte[] bytes = [.. Valid(true, true), 0x42, 0x00, 0xFF];

        SaveFileReadResult read = PlayerSaveCodec.Decode(bytes);

        Assert.True(read.Succeeded, read.Error);
        Assert.Equal(55, read.Data!.money);
        Assert.Equal(55, ReferenceFormatter.DeserializeSave(bytes).money);
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_refused()
    {
        byte[] good = Valid(true, false, true);

        for (int length = 0; length < good.Length; length++)
        {
            SaveFileReadResult read = PlayerSaveCodec.Decode(good.AsSpan(0, length));

            Assert.False(read.Succeeded, $"a file cut to {length} of {good.Length} bytes was accepted");
            Assert.False(string.IsNullOrWhiteSpace(read.Error));
        }

        Assert.True(PlayerSaveCodec.Decode(good).Succeeded);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_refused()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Directory.CreateDirectory(path);

        SaveFileReadResult read = PlayerSaveFile.Load(path);

        Assert.Equal(SaveFileReadStatus.Unreadable, read.Status);
    }

    [Fact]
    public void Any_library_name_and_any_nonzero_skin_byte_are_accepted()
    {
        // Another build's library name, and skin bytes other than 0 and 1 from a sloppy writer.
        byte[] bytes = new NrbfWriter().Header().Library(Lib, "SomeOtherGame, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null")
            .SaveClass(1, Lib, PrimitiveArray, Boolean).Int32(4).Int32(2).Int32(-30)
            .Reference(3).BoolArray(3, 4, 1, 0, 2, 255).End().ToArray();

        SaveFileReadResult read = PlayerSaveCodec.Decode(bytes);

        Assert.True(read.Succeeded, read.Error);
        Assert.Equal((4, 2, -30), (read.Data!.currentCar, read.Data.selectedCar, read.Data.money));
        Assert.Equal([true, false, true, true], read.Data.carsUnlocked!);
        Assert.All(read.Data.carsUnlocked!, b => Assert.Equal(b ? 1 : 0, Unsafe.BitCast<bool, byte>(b)));
    }
}
