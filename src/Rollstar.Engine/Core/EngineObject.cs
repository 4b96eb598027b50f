using System.Diagnostics.CodeAnalysis;

namespace Rollstar.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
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
