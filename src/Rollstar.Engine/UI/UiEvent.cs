using System.Reflection;

namespace Rollstar.Engine.UI;

/// <summary>A list of calls a control makes (a click, a value change). Listeners run in the order they were
/// added; adding or removing one while the event runs takes effect from the next time.</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners.Count;
    /// <summary>Adds <paramref name="listener"/>, called after those added before it.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes <paramref name="listener"/> if it was added.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Wires the event to a public method of a component by name, as scene data does: the method
    /// takes no argument, or one argument given here (an int, a float, a string, a bool or an object).</summary>
    public void AddCall(Component target, string methodName, object? argument = null)
        => AddListener(UiCalls.Bind(target, methodName, argument));

    /// <summary>Calls every listener, in the order they were added.</summary>
    public void Invoke()
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l();
    }
}

/// <summary>A list of calls that receive a value (a slider's new value).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners.Count;
    /// <summary>Adds <paramref name="listener"/>, called after those added before it.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes <paramref name="listener"/> if it was added.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Wires the event to a public method of a component by name: one that takes the value, or one
    /// that takes no argument (the value is dropped), or one with a fixed argument given here.</summary>
    public void AddCall(Component target, string methodName, object? argument = null)
    {
        if (argument is null)
        {
            var m = target.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, null, new[] { typeof(T) }, null);
            if (m is not null)
            {
                var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, m);
                AddListener(call);
                return;
            }
        }
        var fixedCall = UiCalls.Bind(target, methodName, argument);
        AddListener(_ => fixedCall());
    }

    /// <summary>Calls every listener with <paramref name="value"/>, in the order they were added.</summary>
    public void Invoke(T value)
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l(value);
    }
}

static class UiCalls
{
    public static Action Bind(Component target, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != methodName) continue;
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return () => m.Invoke(target, null);
            if (argument is not null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument))
            {
                var args = new[] { argument };
                return () => m.Invoke(target, args);
            }
        }
        throw new ArgumentException($"{type.Name} has no public method {methodName}({argument?.GetType().Name}).", nameof(methodName));
    }
}
