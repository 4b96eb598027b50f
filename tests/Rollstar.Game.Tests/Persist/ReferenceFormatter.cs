using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Rollstar.Game.Tests.Persist;

#pragma warning disable SYSLIB0011 // the reference serializer is used in tests only
#pragma warning disable SYSLIB0050
#pragma warning disable SYSLIB0051

/// <summary>The platform's binary object serializer, as the independent reference for the save file.</summary>
internal static class ReferenceFormatter
{
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Writes <paramref name="graph"/> with its class written under the bare name <paramref name="className"/>.</summary>
    public static byte[] SerializeAs(object graph, string className)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new RenameBinder(graph.GetType(), className) }.Serialize(stream, graph);
        return stream.ToArray();
    }

    private sealed class RenameBinder(Type type, string name) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = serializedType == type ? name : null;
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    /// <summary>Reads a save file into the test assembly's PlayerData_Storage, whatever library the file names.</summary>
    public static global::PlayerData_Storage DeserializeSave(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var formatter = new BinaryFormatter { Binder = new SaveBinder() };
        return (global::PlayerData_Storage)formatter.Deserialize(stream);
    }

    public static string LibraryName => typeof(global::PlayerData_Storage).Assembly.FullName!;

    private sealed class SaveBinder : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == "PlayerData_Storage" ? typeof(global::PlayerData_Storage) : null;
    }
}
