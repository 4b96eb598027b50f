using System.Text;

namespace Rollstar.Game.Tests.Persist;

/// <summary>Writes raw [MS-NRBF] records, for payloads no well-behaved writer would produce.</summary>
internal sealed class NrbfWriter
{
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    public NrbfWriter() => _w = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);

    public NrbfWriter Header(int rootId = 1, int major = 1, int minor = 0)
    {
        _w.Write((byte)0);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(major);
        _w.Write(minor);
        return this;
    }

    public NrbfWriter Library(int id, string name)
    {
        _w.Write((byte)12);
        _w.Write(id);
        _w.Write(name);
        return this;
    }

    /// <summary>The save record's class header with the given type of the fourth member.</summary>
    public NrbfWriter SaveClass(int id, int libraryId, byte carsBinaryType, byte? carsAdditional, string className = "PlayerData_Storage")
    {
        _w.Write((byte)5);
        _w.Write(id);
        _w.Write(className);
        _w.Write(4);
        _w.Write("currentCar");
        _w.Write("selectedCar");
        _w.Write("money");
        _w.Write("carsUnlocked");
        _w.Write((byte)0);
        _w.Write((byte)0);
        _w.Write((byte)0);
        _w.Write(carsBinaryType);
        _w.Write((byte)8);
        _w.Write((byte)8);
        _w.Write((byte)8);
        if (carsAdditional is byte extra)
        {
            _w.Write(extra);
        }

        _w.Write(libraryId);
        return this;
    }

    public NrbfWriter Int32(int value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfWriter Byte(byte value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfWriter Reference(int id)
    {
        _w.Write((byte)9);
        _w.Write(id);
        return this;
    }

    public NrbfWriter BoolArray(int id, int length, params byte[] values)
    {
        _w.Write((byte)15);
        _w.Write(id);
        _w.Write(length);
        _w.Write((byte)1);
        _w.Write(values);
        return this;
    }

    public NrbfWriter ObjectArray(int id, int length)
    {
        _w.Write((byte)16);
        _w.Write(id);
        _w.Write(length);
        return this;
    }

    public NrbfWriter NullMultiple(int count)
    {
        _w.Write((byte)14);
        _w.Write(count);
        return this;
    }

    /// <summary>A rectangular array of booleans with the given dimensions.</summary>
    public NrbfWriter RectangularBoolArray(int id, params int[] lengths)
    {
        _w.Write((byte)7);
        _w.Write(id);
        _w.Write((byte)2);
        _w.Write(lengths.Length);
        foreach (int length in lengths)
        {
            _w.Write(length);
        }

        _w.Write((byte)0);
        _w.Write((byte)1);
        return this;
    }

    public NrbfWriter End()
    {
        _w.Write((byte)11);
        return this;
    }

    public byte[] ToArray()
    {
        _w.Flush();
        return _stream.ToArray();
    }
}
