using Rollstar.Engine;

namespace Rollstar.Game;

/// <summary>
/// Where the game's class-wide values live. The components reach them as static members (the run's counts, the
/// live save manager and sound registry, the skin count, the advert network), and they outlive scene loads as
/// the game's rules say; but each world holds its own set (<see cref="World.Local{T}"/>), so two games in one
/// process, on one thread or on two, never see each other's counts: a check of a replay beside a running game, or
/// tests side by side. The set read is the current world's (<see cref="World.Current"/>): the world stepping or
/// building on this thread, else the one a host, tool or test entered (<see cref="World.Enter"/>).
/// </summary>
internal static class ClassWide
{
    /// <summary>The current world's <typeparamref name="T"/>, made with the values a newly started game has.</summary>
    /// <exception cref="InvalidOperationException">No world is stepping, building or entered on this thread.</exception>
    public static T Of<T>() where T : class, new()
        => (World.Current ?? throw new InvalidOperationException(
            $"No current world: the game's class-wide values ({typeof(T).DeclaringType?.Name ?? typeof(T).Name}) are read while a world steps or builds, or after World.Enter.")).Local<T>();
}
