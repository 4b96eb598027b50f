using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>
/// What ties a replay to the level it was made in: a hash of the level's code lines as the level file has
/// them, and a hash of the pieces of the piece library as the level places them (names, places, tags,
/// colliders and their materials). A level whose line or pieces changed gets other hashes, so an old run is
/// not replayed as if it still fitted. (The game's rules are <see cref="GameRules"/>; the build stamp below is
/// written into a replay to say which build made it, and decides nothing.)
/// </summary>
public static class LevelFingerprint
{
    /// <summary>The game's version as its build stamped it (with the source revision when there is one).</summary>
    public static string GameVersion { get; } =
        typeof(LevelFingerprint).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(LevelFingerprint).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>Hash of the code lines of <paramref name="level"/> in the level file's lines: those between
    /// its header ("level N") and the next end marker, and the header itself.</summary>
    public static ulong CodeLineHash(IReadOnlyList<string> lines, int level)
    {
        var h = new Fnv();
        h.Add(level);
        bool open = false;
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            int count = TrackLayout.CountTokens(line);
            if (count == 2)
            {
                var tokens = TrackLayout.SplitTokens(line);
                open = TrackLayout.TryReadInt(tokens[1], out int header) && header == level;
            }
            else if (count == 1)
            {
                open = false;
            }
            else if (open && count >= 4)
            {
                h.Add(line);
            }
        }

        return h.Value;
    }

    /// <summary>Hash of everything the track builder placed under <paramref name="track"/> that the ball can
    /// meet: each object's name, tag, layer, active flag and local placement, and each collider's kind,
    /// trigger flag, size and material. A laid track's pieces whose objects are not made yet count as the
    /// objects they will be (what an instance of their template holds, at their placement), so a level has
    /// one hash however far the ball has come, and the same as when every piece is made at once.</summary>
    public static ulong PieceHash(Transform track)
    {
        var h = new Fnv();
        if (track.GameObject.GetComponent<GameSceneControl>()?.Laid is { IsLaid: true } laid) WalkLaid(laid, ref h);
        else Walk(track, ref h, root: true);
        return h.Value;
    }

    static void Walk(Transform t, ref Fnv h, bool root)
    {
        if (!root)
        {
            AddOwn(t, ref h);
        }

        AddBelow(t, ref h);
    }

    /// <summary>An object's own name, tag, layer, active flag and local placement.</summary>
    static void AddOwn(Transform t, ref Fnv h)
    {
        AddOwnFlags(t.GameObject, ref h);
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
    }

    /// <summary>An object's colliders, then its children.</summary>
    static void AddBelow(Transform t, ref Fnv h)
    {
        foreach (var c in t.GameObject.Components)
        {
            if (c is not Collider collider)
            {
                continue;
            }

            h.Add(c.GetType().Name);
            h.Add(collider.IsTrigger ? 1 : 0);
            h.Add(collider.Enabled ? 1 : 0);
            if (collider.Material is { } m)
            {
                h.Add(m.Friction);
                h.Add(m.Bounciness);
                h.Add((int)m.FrictionCombine);
                h.Add((int)m.BounceCombine);
            }

            switch (collider)
            {
                case BoxCollider box:
                    h.Add(box.Center);
                    h.Add(box.Size);
                    break;
                case SphereCollider sphere:
                    h.Add(sphere.Center);
                    h.Add(sphere.Radius);
                    break;
                case CapsuleCollider capsule:
                    h.Add(capsule.Center);
                    h.Add(capsule.Radius);
                    h.Add(capsule.Height);
                    h.Add((int)capsule.Direction);
                    break;
                case CompoundBoxCollider compound:
                    var boxes = compound.Boxes;
                    h.Add(boxes.Count);
                    if (boxes is LocalBox[] { Length: > 0 } shared)
                    {
                        // A piece template's boxes, shared by every instance and never changed: hashed once.
                        h.Add(SharedBoxRuns.GetValue(shared, MakeBoxRun));
                    }
                    else
                    {
                        AddBoxes(ref h, boxes);
                    }

                    break;
            }
        }

        h.Add(t.ChildCount);
        foreach (var child in t.Children)
        {
            Walk(child, ref h, root: false);
        }
    }

    /// <summary>A laid track: its placements in order, as the children a whole build would have.</summary>
    static void WalkLaid(LaidTrack laid, ref Fnv h)
    {
        h.Add(laid.Count);
        for (int i = 0; i < laid.Count; i++)
        {
            var e = laid[i];
            if (e.Object is { } made)
            {
                Walk(made.Transform, ref h, root: false);
                continue;
            }

            // Not made yet: the root it will have, at its placement, over what its template puts below it.
            var specimen = laid.SpecimenOf(e.Placement.Entry);
            h.Add(OwnRunOf(laid, e.Placement.Entry, specimen));
            h.Add(e.LocalPosition);
            h.Add(e.LocalRotation);
            h.Add(e.LocalScale);
            h.Add(BelowRunOf(laid, e.Placement.Entry, specimen));
        }
    }

    /// <summary>What an instance of a template holds below its root, as a run: worked out once for every
    /// template of the same make (the same bytes from the first state), wherever and in whatever world it is.</summary>
    static Run BelowRunOf(LaidTrack laid, int entry, Transform specimen)
    {
        if (laid.BelowRuns[entry] is Run known) return known;
        var h = Fnv.StartingAt(0);
        AddBelow(specimen, ref h);
        var run = BelowRuns.GetOrAdd((specimen.GameObject.Name, h.Value), _ => MakeBelowRun(specimen));
        laid.BelowRuns[entry] = run;
        return run;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, ulong), Run> BelowRuns = new();

    /// <summary>A template's root's own name, tag, layer and active flag, as a run (the same for every instance).</summary>
    static Run OwnRunOf(LaidTrack laid, int entry, Transform specimen)
    {
        if (laid.OwnRuns[entry] is Run known) return known;
        var root = specimen.GameObject;
        var run = new Run();
        for (uint low = 0; low < 256; low++)
        {
            var h = Fnv.StartingAt(low);
            AddOwnFlags(root, ref h);
            run.Low[low] = h.Value;
        }

        var high = Fnv.StartingAt(256);
        AddOwnFlags(root, ref high);
        run.High = high.Value - run.Low[0];
        laid.OwnRuns[entry] = run;
        return run;
    }

    static void AddOwnFlags(GameObject go, ref Fnv h)
    {
        h.Add(go.Name);
        h.Add(go.Tag);
        h.Add(go.Layer);
        h.Add(go.ActiveSelf ? 1 : 0);
    }

    static Run MakeBelowRun(Transform specimen)
    {
        var run = new Run();
        for (uint low = 0; low < 256; low++)
        {
            var h = Fnv.StartingAt(low);
            AddBelow(specimen, ref h);
            run.Low[low] = h.Value;
        }

        var high = Fnv.StartingAt(256);
        AddBelow(specimen, ref high);
        run.High = high.Value - run.Low[0];
        return run;
    }

    static void AddBoxes(ref Fnv h, IReadOnlyList<LocalBox> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            h.Add(b.Center);
            h.Add(b.Size);
            h.Add(b.Rotation);
            h.Add(b.Material?.Friction ?? -1f);
            h.Add(b.Material?.Bounciness ?? -1f);
        }
    }

    static readonly ConditionalWeakTable<LocalBox[], Run> SharedBoxRuns = new();

    static Run MakeBoxRun(LocalBox[] boxes)
    {
        var run = new Run();
        for (uint low = 0; low < 256; low++)
        {
            var h = Fnv.StartingAt(low);
            AddBoxes(ref h, boxes);
            run.Low[low] = h.Value;
        }

        var high = Fnv.StartingAt(256);
        AddBoxes(ref high, boxes);
        run.High = high.Value - run.Low[0];
        return run;
    }

    /// <summary>A fixed run of bytes worked out for every state it may be fed in. FNV-1a's xor touches only the
    /// low byte and its multiply carries upward only, so the low byte of the state evolves on its own: from a
    /// state <c>256·H + l</c> the run ends at <c>H·High + Low[l]</c> (mod 2^64), where <c>High</c> is 256
    /// times the prime to the run's length. The result is exactly the byte-by-byte one.</summary>
    sealed class Run
    {
        public readonly ulong[] Low = new ulong[256];
        public ulong High;
    }

    /// <summary>64-bit FNV-1a.</summary>
    struct Fnv
    {
        ulong _h;
        bool _started;

        public readonly ulong Value => _started ? _h : 14695981039346656037UL;

        /// <summary>A hash already under way, in state <paramref name="h"/>.</summary>
        public static Fnv StartingAt(ulong h) => new() { _h = h, _started = true };

        /// <summary>Feeds a precomputed run (see <see cref="Run"/>); the hash must be under way.</summary>
        public void Add(Run run) => _h = (_h >> 8) * run.High + run.Low[_h & 0xff];

        void Bytes(ReadOnlySpan<byte> bytes)
        {
            if (!_started)
            {
                _h = 14695981039346656037UL;
                _started = true;
            }

            foreach (byte b in bytes)
            {
                _h = (_h ^ b) * 1099511628211UL;
            }
        }

        void Byte(uint b) => _h = (_h ^ b) * 1099511628211UL;

        public void Add(int v)
        {
            if (!_started)
            {
                _h = 14695981039346656037UL;
                _started = true;
            }

            // Its four bytes, lowest first.
            uint u = (uint)v;
            Byte(u & 0xff);
            Byte((u >> 8) & 0xff);
            Byte((u >> 16) & 0xff);
            Byte(u >> 24);
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

        public void Add(string s)
        {
            Add(s.Length);
            if (!System.Text.Ascii.IsValid(s))
            {
                Bytes(Encoding.UTF8.GetBytes(s));
                return;
            }

            // Plain ASCII is its own UTF-8: no bytes to make (a track has thousands of names and tags).
            foreach (char c in s) Byte(c);
        }
    }
}
