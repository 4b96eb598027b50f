using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Text;

namespace Rollstar.Game.Persist;

/// <summary>
/// Turns a <see cref="PlayerData_Storage"/> into the bytes of the player save file and back.
/// The file is a binary object stream in the [MS-NRBF] format holding one PlayerData_Storage.
/// Writing emits the records by hand; reading goes through the safe NRBF decoder only, finds the
/// members by name and accepts any library name, so files written by other builds still load.
/// </summary>
public static class PlayerSaveCodec
{
    /// <summary>Class name written into the file; no namespace, as the file has always carried it.</summary>
    public const string ClassName = "PlayerData_Storage";

    public const string CurrentCarMember = "currentCar";
    public const string SelectedCarMember = "selectedCar";
    public const string MoneyMember = "money";
    public const string CarsUnlockedMember = "carsUnlocked";

    /// <summary>
    /// The largest file the reader accepts. A real save is about two hundred bytes plus one per skin;
    /// anything near this size is not a save file, and refusing it keeps a foreign file from being read whole.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Display name of the code library that declares <see cref="PlayerData_Storage"/>.</summary>
    public static string DefaultLibraryName { get; } =
        typeof(PlayerData_Storage).Assembly.FullName ?? "Rollstar.Game";

    // Record type tags, member type tags and primitive type tags of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    private const int RootObjectId = 1;
    private const int LibraryId = 2;
    private const int ArrayObjectId = 3;

    /// <summary>Writes the whole record sequence for <paramref name="data"/>.</summary>
    public static byte[] Encode(PlayerData_Storage data, string? libraryName = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        libraryName ??= DefaultLibraryName;

        bool[]? cars = data.carsUnlocked;
        using var buffer = new MemoryStream(128 + libraryName.Length + (cars?.Length ?? 0));
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            // Header: root object id, header id, format version 1.0.
            w.Write(SerializedStreamHeader);
            w.Write(RootObjectId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // The library that declares the class. Strings are length-prefixed UTF-8 (7-bit encoded length).
            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);

            // The class: id, name, members, their types and the library.
            w.Write(ClassWithMembersAndTypes);
            w.Write(RootObjectId);
            w.Write(ClassName);
            w.Write(4);
            w.Write(CurrentCarMember);
            w.Write(SelectedCarMember);
            w.Write(MoneyMember);
            w.Write(CarsUnlockedMember);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitiveArray);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveBoolean);
            w.Write(LibraryId);

            // Member values.
            w.Write(data.currentCar);
            w.Write(data.selectedCar);
            w.Write(data.money);
            if (cars is null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                w.Write(MemberReference);
                w.Write(ArrayObjectId);

                w.Write(ArraySinglePrimitive);
                w.Write(ArrayObjectId);
                w.Write(cars.Length);
                w.Write(PrimitiveBoolean);
                foreach (bool unlocked in cars)
                {
                    w.Write(unlocked ? (byte)1 : (byte)0);
                }
            }

            w.Write(MessageEnd);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a save file's bytes. Never throws: anything that is not a well-formed PlayerData_Storage
    /// comes back as a failure with a one-line reason.
    /// </summary>
    public static SaveFileReadResult Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return SaveFileReadResult.Unreadable("the file is empty");
        }

        if (bytes.Length > MaxFileBytes)
        {
            return SaveFileReadResult.Unreadable($"the file is too large for a save file ({bytes.Length} bytes)");
        }

        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            return SaveFileReadResult.Unreadable("the file is not a binary object stream");
        }

        try
        {
            // A seekable stream lets the decoder check every announced length against the bytes
            // that are really there before it reads them.
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var options = new PayloadOptions
            {
                UndoTruncatedTypeNames = false,
                TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
            };
            SerializationRecord root = NrbfDecoder.Decode(stream, options, leaveOpen: true);
            return FromRecord(root, bytes.Length);
        }
        catch (Exception ex)
        {
            return SaveFileReadResult.Unreadable(OneLine(ex));
        }
    }

    private static SaveFileReadResult FromRecord(SerializationRecord root, int payloadLength)
    {
        if (root is not ClassRecord record || record.TypeName.IsArray || record.TypeName.Name != ClassName)
        {
            return SaveFileReadResult.Unreadable($"the stored object is not a {ClassName} but {Describe(root)}");
        }

        var data = new PlayerData_Storage();
        string? error =
            ReadInt32(record, CurrentCarMember, out data.currentCar) ??
            ReadInt32(record, SelectedCarMember, out data.selectedCar) ??
            ReadInt32(record, MoneyMember, out data.money) ??
            ReadCars(record, payloadLength, out data.carsUnlocked);

        return error is null ? SaveFileReadResult.Loaded(data) : SaveFileReadResult.Unreadable(error);
    }

    private static string? ReadInt32(ClassRecord record, string member, out int value)
    {
        value = 0;
        if (!record.HasMember(member))
        {
            return $"member {member} is missing";
        }

        if (record.GetRawValue(member) is not int stored)
        {
            return $"member {member} is not a 32-bit integer";
        }

        value = stored;
        return null;
    }

    private static string? ReadCars(ClassRecord record, int payloadLength, out bool[]? cars)
    {
        cars = null;
        if (!record.HasMember(CarsUnlockedMember))
        {
            return $"member {CarsUnlockedMember} is missing";
        }

        object? raw = record.GetRawValue(CarsUnlockedMember);
        if (raw is null)
        {
            return null;
        }

        if (raw is not SZArrayRecord<bool> array)
        {
            return $"member {CarsUnlockedMember} is not an array of booleans";
        }

        // One byte per entry: an array longer than the file cannot be real.
        if (array.Length < 0 || array.Length > payloadLength)
        {
            return $"member {CarsUnlockedMember} claims {array.Length} entries in a file of {payloadLength} bytes";
        }

        bool[] stored = array.GetArray();

        // Any nonzero byte means unlocked; normalise so every entry is a proper true or false.
        Span<byte> raws = MemoryMarshal.AsBytes(stored.AsSpan());
        for (int i = 0; i < raws.Length; i++)
        {
            raws[i] = raws[i] != 0 ? (byte)1 : (byte)0;
        }

        cars = stored;
        return null;
    }

    private static string Describe(SerializationRecord root)
    {
        try
        {
            return root is ClassRecord or ArrayRecord ? root.TypeName.FullName : root.RecordType.ToString();
        }
        catch (Exception)
        {
            return root.RecordType.ToString();
        }
    }

    internal static string OneLine(Exception ex)
    {
        string message = ex.Message.ReplaceLineEndings(" ").Trim();
        return message.Length == 0 ? ex.GetType().Name : $"{ex.GetType().Name}: {message}";
    }
}
