using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>The focus's state machine on its own, without a world: scopes and controls are names, and a frame
/// is written as the transitions the event system makes in it, ending in "settle".</summary>
public class FocusNavigatorTests
{
    static readonly Dictionary<string, Vector2> Places = new()
    {
        ["A"] = new(100, 300), ["B"] = new(300, 300), ["OK"] = new(640, 360), ["Mode"] = new(100, 40),
    };

    static FocusNavigator<string, string> Navigator() => new(c => Places[c]);

    /// <summary>Runs steps separated by ";": "modal S" / "open S" (the scopes on top), "enter S", "leave S",
    /// "focus C", "gone", "all", "pointer" (moved), "press" (pointer press), "key K", "button K", "repeat K",
    /// "settle". A key step may say what it must give: "key Press=Act".</summary>
    static FocusNavigator<string, string> Run(string steps, FocusNavigator<string, string>? nav = null)
    {
        nav ??= Navigator();
        foreach (var raw in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var (step, expected) = raw.Split('=') is [var s, var e] ? (s, e) : (raw, null);
            var w = step.Split(' ').Select(string.Intern).ToArray(); // the navigator tells names apart by reference
            FocusOutcome? got = null;
            switch (w[0])
            {
                case "modal": nav.ScopesOnTop(w[1], nav.Waiting); break;
                case "open": nav.ScopesOnTop(null, w[1]); break;
                case "enter": nav.EnterScope(w[1], modal: true); break;
                case "leave": nav.LeaveScope(w[1]); break;
                case "focus": nav.Focus(w[1]); break;
                case "gone": nav.ControlGone(); break;
                case "all": nav.LeaveAll(); break;
                case "pointer": nav.PointerUsed(press: false); break;
                case "press": nav.PointerUsed(press: true); break;
                case "key": got = nav.Key(Enum.Parse<FocusKey>(w[1])); break;
                case "button": got = nav.Button(Enum.Parse<FocusKey>(w[1])); break;
                case "repeat": got = nav.Repeat(Enum.Parse<FocusKey>(w[1])); break;
                case "settle": nav.Settle(); break;
                default: throw new ArgumentException(step);
            }
            if (expected is not null) Assert.True(got == Enum.Parse<FocusOutcome>(expected), $"{step}: {got}, not {expected}");
        }
        return nav;
    }

    public static TheoryData<string, bool> Rings => new()
    {
        // frames, whether the ring shows after them
        { "modal menu; focus A; settle; key Press=Act; settle", true },                            // a fresh start: the first key acts
        { "modal menu; focus A; settle; button Press=Act; settle", true },
        { "modal menu; focus A; key Press=Reveal; settle", true },                                 // the very first frame: nothing was shown yet
        { "modal menu; focus A; settle; pointer; settle; key Press=Reveal; settle; key Press=Act; settle", true },
        { "modal menu; focus A; settle; pointer; settle; button Down=Reveal; settle; button Down=Act; settle", true },
        { "modal menu; focus A; settle; pointer; settle; key Other=None; settle; key Press=Act; settle", true }, // any key brings it back
        { "modal menu; focus A; settle; pointer; settle; repeat Right=None; settle", false },       // a held key never does
        { "modal menu; focus A; settle; repeat Right=Act; pointer; settle", false },                // moved in the frame the mouse moves
        { "modal menu; focus A; settle; pointer; settle; key Back=PressBack; settle", true },       // back needs no ring
        { "modal menu; settle", false },                                                            // nothing focused yet
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_key_acts_only_where_the_ring_showed_before_it(string frames, bool ringAfter)
    {
        var nav = Run(frames);
        Assert.Equal(ringAfter, nav.RingShown);
    }

    public static TheoryData<string, string?, int> Scopes => new()
    {
        // frames, the scope worked after them, how many scopes have the keys
        { "open row; key Right=None; settle", null, 0 },                                   // waits for Tab
        { "open row; key Next=EnteredScope; settle", "row", 1 },
        { "open row; key Previous=EnteredScope; settle", "row", 1 },
        { "open row; key Next=EnteredScope; settle; key Back=LeftScope; settle", null, 0 },
        { "open row; key Next=EnteredScope; settle; press; settle", null, 0 },              // a pointer press gives the keys back
        { "open row; key Next=EnteredScope; settle; pointer; settle", "row", 1 },          // moving the mouse does not
        { "open row; key Next=EnteredScope; settle; modal pause; settle", "pause", 1 },    // something over it does
        { "modal pause; press; settle", "pause", 1 },                                       // a modal scope keeps them
        { "modal view; modal dialog; settle", "dialog", 2 },
        { "modal view; modal dialog; settle; leave dialog; settle", "view", 1 },
        { "modal view; modal dialog; settle; leave view; settle", "dialog", 1 },
        { "modal view; modal dialog; all; settle", null, 0 },
        { "modal view; open row; key Next=Reveal; settle", "view", 1 },                    // no stepping in under a modal scope
    };

    [Theory]
    [MemberData(nameof(Scopes))]
    public void Modal_scopes_take_the_keys_on_top_and_others_wait_for_tab(string frames, string? worked, int depth)
    {
        var nav = Run(frames);
        Assert.Equal(worked, nav.Scope);
        Assert.Equal(depth, nav.Depth);
    }

    [Fact]
    public void A_new_scope_starts_its_focus_afresh_and_a_lost_control_keeps_where_it_was()
    {
        var nav = Run("modal view; focus B; settle");
        Assert.Equal(Places["B"], nav.LastPlace);

        Run("gone; settle", nav);
        Assert.Null(nav.Focused);
        Assert.Equal(Places["B"], nav.LastPlace); // the nearest to it gets the focus
        Assert.True(nav.NeedsFocus);
        Assert.False(nav.RingShown);

        Run("focus A; settle; modal dialog", nav);
        Assert.Null(nav.Focused);
        Assert.Null(nav.LastPlace);                // the dialog's focus is picked from its own start
        Run("focus OK; settle; leave dialog", nav);
        Assert.Equal("view", nav.Scope);
        Assert.Null(nav.Focused);
        Assert.Null(nav.LastPlace);                // the view's own memory picks it again
    }

    [Fact]
    public void The_pointer_hides_the_ring_across_a_scene_and_the_next_scene_starts_with_nothing_focused()
    {
        var nav = Run("modal menu; focus A; settle; pointer; settle; all; modal level; settle");
        Assert.True(nav.Pointing);
        Assert.False(nav.NeedsFocus); // hidden: nothing to pick until a key
        Assert.False(nav.RingShown);
        Run("key Down=Reveal; settle", nav);
        Assert.True(nav.NeedsFocus);
    }
}
