namespace Rollstar.Engine.UI;

/// <summary>A direction the focus is moved in by the keyboard or a gamepad.</summary>
public enum FocusDirection
{
    /// <summary>Towards the left edge of the screen.</summary>
    Left,
    /// <summary>Towards the right edge of the screen.</summary>
    Right,
    /// <summary>Towards the top edge of the screen.</summary>
    Up,
    /// <summary>Towards the bottom edge of the screen.</summary>
    Down,
}

/// <summary>A move of the focus out of the focused control, handed to its <see cref="IFocusMoveHandler"/>s
/// first. A handler that takes the move over (turns a page, moves the focus itself) calls <see cref="Use"/>;
/// otherwise the focus goes to the nearest control in that direction. One object, reused for every move.</summary>
public sealed class FocusMoveData
{
    /// <summary>The way the focus is moving.</summary>
    public FocusDirection Direction { get; internal set; }
    /// <summary>The control the focus is moving from.</summary>
    public Selectable From { get; internal set; } = null!;
    /// <summary>A handler took the move over: the focus does not go on to the nearest control.</summary>
    public bool Used { get; private set; }
    /// <summary>Takes the move over, so the focus stays where the handler put it.</summary>
    public void Use() => Used = true;
    internal void Reset(Selectable from, FocusDirection direction) { From = from; Direction = direction; Used = false; }
}

/// <summary>Takes the moves of the focus out of the control on the same object before the focus moves on.</summary>
public interface IFocusMoveHandler
{
    /// <summary>Called on the main thread, during the event system's frame start, before the focus moves on.</summary>
    void OnFocusMove(FocusMoveData move);
}

/// <summary>
/// A part of the UI the keyboard and a gamepad can work: the controls under it (and the <see cref="Extra"/>
/// ones elsewhere) take the focus in turn. While a scope is up, the one drawn on top of all scopes is the one
/// worked; a scope inside another (a dialog over a view) has its own controls and hides the outer one's.
/// A modal scope is worked as soon as it is up. One that is not (a row of buttons in a play screen, where the
/// keys steer a player) waits until Tab or the gamepad's Select steps into it, and gives the keys back on Esc,
/// the gamepad's East button or a pointer press.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Worked as soon as it is up (true), or only once stepped into (false).</summary>
    public bool Modal { get; set; } = true;

    /// <summary>Where the focus starts when the scope comes up; null: <see cref="StartAt"/>, else the first
    /// control in reading order.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Works out where the focus starts (asked when <see cref="FirstSelected"/> is not set or not shown).</summary>
    public Func<Selectable?>? StartAt { get; set; }

    /// <summary>Pressed on Esc or the gamepad's East button ("back"); null: back does nothing here.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Controls outside the scope's subtree that take part while it is up (a settings button over
    /// every view).</summary>
    public List<Selectable> Extra { get; } = new();

    /// <summary>The control that had the focus when the scope last had it.</summary>
    public Selectable? Remembered { get; internal set; }

    /// <summary>The scope takes part in the focus from now on (see ENGINE.md, lifecycle).</summary>
    protected override void OnEnable() => FocusRegistry.Add(this);

    /// <summary>The scope leaves the focus, and gives the keys back (see ENGINE.md, lifecycle).</summary>
    protected override void OnDisable() => FocusRegistry.Remove(this);
}

/// <summary>The enabled focus scopes of each world.</summary>
static class FocusRegistry
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<FocusScope>> Lists = new();

    public static List<FocusScope> Of(World world) => Lists.GetValue(world, _ => new List<FocusScope>());

    public static void Add(FocusScope s)
    {
        var list = Of(s.World);
        if (!list.Contains(s)) list.Add(s);
        s.World.StructureChanged();
    }

    public static void Remove(FocusScope s)
    {
        Of(s.World).Remove(s);
        s.World.StructureChanged();
    }
}
