/*
 * Checks which world World.Current names and that World.Local keeps one value per type and world.
 * A world becomes current in two ways: through Enter, until the returned handle is disposed, or
 * for the length of a frame it steps. CountReader notes during Update what the current world
 * holds, and the tests compare its list once the frames are done.
 */
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Which world is the current one, and the values each world keeps for what a game holds class-wide.</summary>
public class CurrentWorldTests
{
    sealed class Counts { public int Stars; }

    /// <summary>Awaited, goes on on a thread of its own.</summary>
    readonly struct OnANewThread : System.Runtime.CompilerServices.INotifyCompletion
    {
        public OnANewThread GetAwaiter() => this;
        public bool IsCompleted => false;
        /// <summary>
        /// A new thread for each continuation, so the code after the await does not run on the
        /// thread it left.
        /// </summary>
        public void OnCompleted(Action continuation) => new Thread(() => continuation()).Start();
        public void GetResult() { }
    }

    /// <summary>Reads the current world's count into a list each frame.</summary>
    sealed class CountReader : Component
    {
        public readonly List<int> Seen = new();
        protected override void Update() => Seen.Add(World.Current!.Local<Counts>().Stars);
    }

    [Fact]
    public void Each_world_keeps_its_own_values_made_fresh_on_first_use()
    {
        using var a = new World();
        using var b = new World();
        a.Local<Counts>().Stars = 3;
        Assert.Same(a.Local<Counts>(), a.Local<Counts>());
        Assert.Equal(3, a.Local<Counts>().Stars);
        Assert.Equal(0, b.Local<Counts>().Stars);
    }

    [Fact]
    public async Task An_entered_world_stays_current_across_an_await_and_stays_in_its_own_flow()
    {
        using var world = new World();
        World? after = null;
        int enteredOn = 0, wentOnOn = 0;
        await Task.Run(async () =>
        {
            // Entered inside the task's own flow; the using ends after the await, so the world is
            // left on the other thread.
            using var entered = world.Enter();
            enteredOn = Environment.CurrentManagedThreadId;
            await new OnANewThread();
            wentOnOn = Environment.CurrentManagedThreadId;
            after = World.Current;
        });
        // Guards the test itself: on one and the same thread, a value kept per thread would pass
        // as well.
        Assert.NotEqual(enteredOn, wentOnOn);
        Assert.Same(world, after);
        Assert.Null(World.Current);   // the test's own flow never entered it
    }

    [Fact]
    public void A_stepping_world_is_current_whatever_is_entered_and_the_entered_one_comes_back()
    {
        using var entered = new World();
        var (stepping, run) = TestWorld.WithScene(w => new GameObject(w, "reader").AddComponent<CountReader>());
        using (stepping)
        {
            stepping.Local<Counts>().Stars = 7;
            entered.Local<Counts>().Stars = 1;
            using (entered.Enter())
            {
                run.Frame();
                Assert.Same(entered, World.Current);
            }
            // One frame gives one entry, and it is the stepping world's 7, not the 1 of the world
            // entered around the frame.
            Assert.Equal([7], stepping.FindFirst<CountReader>()!.Seen);
            Assert.Null(World.Current);
        }
    }

    [Fact]
    public void Worlds_stepping_on_two_threads_each_read_their_own_values()
    {
        // ToArray matters: a lazy sequence would build new worlds each time it is walked, and the
        // final check would look at ones that never stepped.
        var worlds = new[] { 2, 5 }.Select(stars =>
        {
            var (w, run) = TestWorld.WithScene(w => new GameObject(w, "reader").AddComponent<CountReader>());
            w.Local<Counts>().Stars = stars;
            return (World: w, Run: run, Stars: stars);
        }).ToArray();
        var threads = worlds.Select(x => new Thread(() => { for (int i = 0; i < 500; i++) x.Run.Frame(); })).ToArray();
        foreach (var t in threads) t.Start();
        // Seen is a plain list filled by its world's thread, so it is read only after the join.
        foreach (var t in threads) t.Join();
        foreach (var (w, _, stars) in worlds)
        {
            Assert.All(w.FindFirst<CountReader>()!.Seen, seen => Assert.Equal(stars, seen));
            w.Dispose();
        }
    }
}
