using System.Reflection;

namespace Rollstar.Engine;

/// <summary>
/// Which of <see cref="Component"/>'s virtual hooks a component type fills in, so the frame loop and the
/// contact reports call only the components that have something to do there. Callers keep the answers
/// per type; the question is asked once for each.
/// </summary>
internal static class ComponentHooks
{
    /// <summary>
    /// True when <paramref name="type"/>, or one of its base classes below <see cref="Component"/>, overrides
    /// the hook <paramref name="hook"/> taking exactly <paramref name="parameters"/>. A method that only hides
    /// the hook (declared with <c>new</c>, not virtual) does not count: the engine never calls it.
    /// </summary>
    public static bool Overrides(Type type, string hook, params Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null) is { IsVirtual: true })
                return true;
        return false;
    }
}
