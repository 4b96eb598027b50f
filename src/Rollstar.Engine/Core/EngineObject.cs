using System.Diagnostics.CodeAnalysis;

namespace Rollstar.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    static int _lastKey;

    /// <summary>A number of its own for hashed sets (the world's indexes): the runtime's identity hash costs
    /// far more the first time it is asked for, and a level build puts tens of thousands of objects in sets.</summary>
    internal readonly int HashKey = Interlocked.Increment(ref _lastKey);

    /// <summary>True once the object has been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy request and the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>The existence test the game uses: null or destroyed both count as absent.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>Extension form of <see cref="EngineObject.Exists"/>.</summary>
public static class EngineObjectExtensions
{
    /// <summary><c>x.Exists()</c>: false for null and for destroyed objects and components.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>Hashes engine objects by their own number; equal only to themselves.</summary>
internal sealed class ByHashKey<T> : IEqualityComparer<T> where T : EngineObject
{
    public static readonly ByHashKey<T> Instance = new();
    public bool Equals(T? a, T? b) => ReferenceEquals(a, b);
    public int GetHashCode(T o) => o.HashKey;
}
