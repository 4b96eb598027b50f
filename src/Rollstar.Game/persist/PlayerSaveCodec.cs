using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Text;

namespace Rollstar.Game.Persist;

/// <summary>
/// Turns a <see cref="PlayerData_Storage"/> into the bytes of the player save file and back.
/// The file is a binary object stream in the [MS-NRBF] format holding one PlayerData_Storage.
/// Writing emits the records by hand; reading goes through the safe NRBF decoder, finds the members by
/// name and accepts any library name, so files written by other builds still load. The class must be
/// named exactly PlayerData_Storage and must name a library record of the file, as the format asks.
/// </summary>
public static class PlayerSaveCodec
{
    /// <summary>Class name written into the file; no namespace, as the file has always carried it.</summary>
    public const string ClassName = "PlayerData_Storage";

    /// <summary>The member holding the skin the shop showed last (an int).</summary>
    public const string CurrentCarMember = "currentCar";
    /// <summary>The member holding the skin chosen for play (an int).</summary>
    public const string SelectedCarMember = "selectedCar";
    /// <summary>The member holding the money (an int).</summary>
    public const string MoneyMember = "money";
    /// <summary>The member holding the owned skins (an array of bools, one a skin).</summary>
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
            SaveFileReadResult result = FromRecord(root, bytes.Length);
            if (!result.Succeeded)
            {
                return result;
            }

            string? libraryError = CheckLibrary(bytes, out bool laidOut);
            if (!laidOut)
            {
                return SaveFileReadResult.Unreadable(NoLibraryFirst);
            }

            return libraryError is null ? result : SaveFileReadResult.Unreadable(libraryError);
        }
        catch (Exception ex)
        {
            // The decoder's words for a library id that leads nowhere are vague; say what is wrong instead.
            string? libraryError = CheckLibrary(bytes, out _);
            return SaveFileReadResult.Unreadable(libraryError ?? OneLine(ex));
        }
    }

    private const string NoLibraryFirst = "the " + ClassName + " record does not follow the library record that declares it, as it must";

    /// <summary>
    /// Walks the start of a save file as the format lays it out (the header, the library records, the class
    /// record) and checks that the class names one of those libraries by a positive id. Returns the problem,
    /// or null; <paramref name="laidOut"/> tells whether the walk got as far as the class's library id.
    /// </summary>

    private static string? CheckLibrary(ReadOnlySpan<byte> bytes, out bool laidOut)
    {
        laidOut = false;
        var reader = new SpanReader(bytes, 17);
        var libraries = new List<int>(1);
        while (reader.Next == BinaryLibrary)
        {
            if (!reader.TryByte(out _) || !reader.TryInt32(out int id) || !reader.TrySkipString())
            {
                return null;
            }

            libraries.Add(id);
        }

        if (libraries.Count == 0 && reader.Next == ClassWithMembersAndTypes)
        {
            laidOut = true;
            return NoLibraryFirst;
        }

        if (libraries.Count == 0 || !reader.TryByte(out byte classTag) || classTag != ClassWithMembersAndTypes ||
            !reader.TryInt32(out _) || !reader.TrySkipString() || !reader.TryInt32(out int members) ||
            members < 0 || members > reader.Remaining)
        {
            return null;
        }

        for (int i = 0; i < members; i++)
        {
            if (!reader.TrySkipString())
            {
                return null;
            }
        }

        ReadOnlySpan<byte> types = reader.TryTake(members);
        if (types.Length != members)
        {
            return null;
        }

        foreach (byte type in types)
        {
            bool read = type switch
            {
                BinaryTypePrimitive or BinaryTypePrimitiveArray => reader.TryByte(out _),
                1 or 2 or 5 or 6 => true, // String, Object, ObjectArray, StringArray: nothing more
                3 => reader.TrySkipString(), // SystemClass: its name
                4 => reader.TrySkipString() && reader.TryInt32(out _), // Class: its name and library
                _ => false,
            };
            if (!read)
            {
                return null;
            }
        }

        if (!reader.TryInt32(out int library))
        {
            return null;
        }

        laidOut = true;
        if (library <= 0)
        {
            return $"the {ClassName} record names library {library}, and library ids are positive";
        }

        if (!libraries.Contains(library))
        {
            return $"the {ClassName} record names library {library}, which the file does not hold";
        }

        return null;
    }

    /// <summary>Reads the format's little-endian integers and length-prefixed strings, never past the end.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> bytes, int position)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _position = position;

        public readonly int Remaining => Math.Max(0, _bytes.Length - _position);

        public bool TryByte(out byte value)
        {
            value = 0;
            if (Remaining < 1)
            {
                return false;
            }

            value = _bytes[_position++];
            return true;
        }

        /// <summary>The next byte, or -1 at the end.</summary>
        public readonly int Next => Remaining > 0 ? _bytes[_position] : -1;

        public bool TryInt32(out int value)
        {
            value = 0;
            if (Remaining < 4)
            {
                return false;
            }

            value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_bytes.Slice(_position, 4));
            _position += 4;
            return true;
        }

        public ReadOnlySpan<byte> TryTake(int count)
        {
            int taken = Math.Min(count, Remaining);
            ReadOnlySpan<byte> span = _bytes.Slice(_position, taken);
            _position += taken;
            return span;
        }

        // A string is its byte length in 7-bit groups (at most five), then that many bytes.
        public bool TrySkipString()
        {
            long length = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (!TryByte(out byte b))
                {
                    return false;
                }

                length |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (length > Remaining)
                    {
                        return false;
                    }

                    _position += (int)length;
                    return true;
                }
            }

            return false;
        }
    }

    private static SaveFileReadResult FromRecord(SerializationRecord root, int payloadLength)
    {
        // Exactly the bare name: no namespace, no enclosing class, no type arguments.
        if (root is not ClassRecord record || record.TypeName.IsArray || record.TypeName.FullName != ClassName)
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
