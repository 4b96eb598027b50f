namespace Rollstar.Engine;

/// <summary>Which contact callbacks a component type overrides (cached per type), so reports skip the rest.</summary>
internal static class ContactHooks
{
    public const int CollisionMask = 1, TriggerMask = 2;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

    /// <summary>The callbacks <paramref name="c"/>'s type has: asked of the type once, then kept on the component,
    /// since reports ask it of every component of both objects of every contact in every tick.</summary>
    public static int Of(Component c)
    {
        int m = c.ContactHookMask;
        return m >= 0 ? m : c.ContactHookMask = OfType(c.GetType());
    }

    static int OfType(Type type) => Cache.GetOrAdd(type, static t =>
    {
        int m = 0;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision)) || Overrides(t, "OnCollisionStay", typeof(Collision)) || Overrides(t, "OnCollisionExit", typeof(Collision))) m |= CollisionMask;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider))) m |= TriggerMask;
        return m;
    });

    public static int OfObject(GameObject go)
    {
        int m = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) m |= Of(comps[i]);
        return m;
    }

    public static bool Wants(GameObject go, int what) => !go.IsDestroyed && go.ActiveInHierarchy && (OfObject(go) & what) != 0;

    static bool Overrides(Type type, string hook, Type parameter) => ComponentHooks.Overrides(type, hook, parameter);
}
