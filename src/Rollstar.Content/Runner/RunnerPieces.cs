using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Runner;

/// <summary>
/// The runner's ground pieces, each <see cref="Length"/> long along z and centred on its spawn point, with its
/// top at the spawn point's height. Middle pieces carry moving obstacles tagged "Enemy" in their middle part
/// and leave both ends free, so there is always a safe place to stop in front of the next obstacle. Their cycle
/// lengths differ from one another and from the time it takes to roll one piece, so no rhythm of holding lets
/// a player through a row of obstacles without watching them. Every piece
/// before the finish has one progress marker near its far end, so the progress count reaches the number of
/// those pieces just before the finish.
/// </summary>
public static class RunnerPieces
{
    /// <summary>Length of a piece along z: the ground manager's step between pieces.</summary>
    public const float Length = 10f;

    /// <summary>Width of the ground.</summary>
    public const float Width = 8f;

    /// <summary>Local z of the progress marker on every piece before the finish.</summary>
    public const float MarkerZ = Length / 2f - 1f;

    static readonly Mesh GroundMesh = MeshBuilder.Box(new Vector3(Width, 1f, Length));
    static readonly Mesh PathMesh = MeshBuilder.Box(new Vector3(1.6f, 0.02f, Length));
    static readonly Mesh CurbMesh = MeshBuilder.Box(new Vector3(0.3f, 0.3f, Length));
    static readonly Mesh MarkerMesh = MeshBuilder.Box(new Vector3(Width - 0.6f, 0.03f, 0.3f));
    static readonly Mesh SlotMesh = MeshBuilder.Box(new Vector3(Width - 0.6f, 0.025f, 0.12f));
    static readonly Mesh CubeMesh = MeshBuilder.Cube(0.36f);

    public static readonly Prefab Start = new("Ground Start", root =>
    {
        Ground(root, RunnerLook.Tiles);
        Part(root, "Start Line", new Vector3(0f, 0.015f, -0.8f), MeshBuilder.Box(new Vector3(Width - 0.6f, 0.03f, 0.5f)), RunnerLook.StartLine, isStatic: true);
        Cube(root, new Vector3(0f, 1.35f, 1.5f));
        Cube(root, new Vector3(0f, 1.35f, 3.0f));
        Marker(root);
    });

    /// <summary>A block sliding across the lane and back.</summary>
    public static readonly Prefab SlideBlock = Middle("Ground Slide Block", root =>
    {
        Slot(root, 0f);
        SlidingBlock(root, "Slider", 0f, period: 2.9f, phase: 0f);
    });

    /// <summary>Two sliding blocks, half a cycle apart.</summary>
    public static readonly Prefab TwinSliders = Middle("Ground Twin Sliders", root =>
    {
        Slot(root, -2.5f);
        Slot(root, 2.5f);
        SlidingBlock(root, "Slider A", -2.5f, period: 3.1f, phase: 0f);
        SlidingBlock(root, "Slider B", 2.5f, period: 3.1f, phase: 0.5f);
    });

    /// <summary>A hammer swinging across the lane from a gantry.</summary>
    public static readonly Prefab Pendulum = Middle("Ground Pendulum", root =>
    {
        PendulumAt(root, "Pendulum", 0f, period: 3.3f, phase: 0f);
    });

    /// <summary>Two hammers a quarter of a cycle apart.</summary>
    public static readonly Prefab TwinPendulums = Middle("Ground Twin Pendulums", root =>
    {
        PendulumAt(root, "Pendulum A", -2.2f, period: 3.5f, phase: 0f);
        PendulumAt(root, "Pendulum B", 2.2f, period: 3.5f, phase: 0.25f);
    });

    /// <summary>A cross of two long bars turning about the lane's axis; each arm sweeps the lane in turn.</summary>
    public static readonly Prefab TurningCross = Middle("Ground Turning Cross", root =>
    {
        const float hubY = 3f, backZ = -0.8f, arm = 5.6f;
        Gantry(root, backZ, 5.8f);
        Part(root, "Hanger", new Vector3(0f, (5.8f + hubY) / 2f, backZ), MeshBuilder.Box(new Vector3(0.25f, 5.8f - hubY, 0.25f)), RunnerLook.Frames, isStatic: true);
        Part(root, "Axle", new Vector3(0f, hubY, backZ / 2f), MeshBuilder.Box(new Vector3(0.2f, 0.2f, -backZ)), RunnerLook.Frames, isStatic: true);

        var hub = Mover(root, "Turning Cross", new Vector3(0f, hubY, 0f));
        var turn = hub.AddComponent<TurnMotion>();
        turn.period = 6f;
        turn.axis = -Vector3.UnitZ;
        Enemy(hub, "Bar", Vector3.Zero, new Vector3(0.45f, arm, 0.45f), RunnerLook.Bars);
        Enemy(hub, "Cross Bar", Vector3.Zero, new Vector3(arm, 0.45f, 0.45f), RunnerLook.Bars);
        var cap = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) }.AddCylinder(0.42f, 0.6f, 20).Build("Hub");
        Part(hub, "Hub", Vector3.Zero, cap, RunnerLook.Frames);
    });

    /// <summary>A press that drops onto the lane, rests, and lifts again.</summary>
    public static readonly Prefab Crusher = Middle("Ground Crusher", root =>
    {
        CrusherAt(root, "Crusher", 0f, period: 3.4f, phase: 0f);
    });

    /// <summary>Two presses half a cycle apart.</summary>
    public static readonly Prefab TwinCrushers = Middle("Ground Twin Crushers", root =>
    {
        CrusherAt(root, "Crusher A", -2.5f, period: 3.2f, phase: 0f);
        CrusherAt(root, "Crusher B", 2.5f, period: 3.2f, phase: 0.5f);
    });

    /// <summary>Two doors that meet in the middle of the lane and part again.</summary>
    public static readonly Prefab SlidingDoors = Middle("Ground Sliding Doors", root =>
    {
        const float doorWidth = 1.8f;
        var size = new Vector3(doorWidth, 1.4f, 0.8f);
        Slot(root, 0f);
        foreach (var side in new[] { -1f, 1f })
        {
            var door = Mover(root, side < 0 ? "Left Door" : "Right Door", new Vector3(side * doorWidth / 2f, size.Y / 2f, 0f));
            var slide = door.AddComponent<SlideMotion>();
            slide.period = 2.8f;
            slide.travel = new Vector3(side * doorWidth, 0f, 0f);
            Enemy(door, "Door", Vector3.Zero, size, RunnerLook.Doors);
            Part(root, side < 0 ? "Left Housing" : "Right Housing", new Vector3(side * (Width / 2f - 0.2f), 0.9f, 0f), MeshBuilder.Box(new Vector3(0.3f, 1.8f, 1.2f)), RunnerLook.Frames, isStatic: true);
        }
    });

    public static readonly Prefab Finish = new("Ground Finish", root =>
    {
        root.Tag = Tags.WinnigGround;
        Ground(root, RunnerLook.FinishTiles);
        const float archZ = -2.5f, archHeight = 3.8f;
        foreach (var side in new[] { -1f, 1f })
            Part(root, side < 0 ? "Left Post" : "Right Post", new Vector3(side * 3.3f, archHeight / 2f, archZ), MeshBuilder.Box(new Vector3(0.4f, archHeight, 0.4f)), RunnerLook.FinishPosts, isStatic: true);
        Part(root, "Banner", new Vector3(0f, archHeight, archZ), MeshBuilder.Box(new Vector3(7f, 0.9f, 0.2f)), RunnerLook.FinishBanner, isStatic: true);
        root.AddComponent<FinishCelebration>();
        FinishCelebration.AddConfetti(root, "Confetti Left", new Vector3(-3.3f, archHeight + 0.5f, archZ), RunnerLook.Coral, 11);
        FinishCelebration.AddConfetti(root, "Confetti Middle", new Vector3(0f, archHeight + 0.5f, archZ), RunnerLook.Sunflower, 12);
        FinishCelebration.AddConfetti(root, "Confetti Right", new Vector3(3.3f, archHeight + 0.5f, archZ), RunnerLook.Teal, 13);
        Part(root, "Finish Line", new Vector3(0f, 0.015f, -Length / 2f + 0.4f), MeshBuilder.Box(new Vector3(Width - 0.6f, 0.03f, 0.6f)), RunnerLook.FinishBanner, isStatic: true);
    });

    /// <summary>The middle pieces, in template order.</summary>
    public static IReadOnlyList<Prefab> Middles { get; } =
        [SlideBlock, TwinSliders, Pendulum, TwinPendulums, TurningCross, Crusher, TwinCrushers, SlidingDoors];

    /// <summary>The ground manager's template list: start, the middle pieces, finish.</summary>
    public static Prefab[] Environment() => [Start, .. Middles, Finish];

    // ---------------------------------------------------------------- building blocks

    static Prefab Middle(string name, Action<GameObject> obstacles) => new(name, root =>
    {
        Ground(root, RunnerLook.Tiles);
        obstacles(root);
        Cube(root, new Vector3(0f, 1.35f, -4.1f));
        Cube(root, new Vector3(0f, 1.35f, 3.7f)); // gone before the player stops on the next piece's edge
        Marker(root);
    });

    static void Ground(GameObject root, Material tiles)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(Width, 1f, Length);
        Part(root, "Tiles", new Vector3(0f, -0.5f, 0f), GroundMesh, tiles, isStatic: true);
        Part(root, "Path", new Vector3(0f, 0.01f, 0f), PathMesh, RunnerLook.PathStrip, isStatic: true);
        foreach (var side in new[] { -1f, 1f })
            Part(root, side < 0 ? "Left Curb" : "Right Curb", new Vector3(side * (Width / 2f - 0.15f), 0.15f, 0f), CurbMesh, RunnerLook.Curbs, isStatic: true);
    }

    static void Marker(GameObject root)
    {
        var marker = Part(root, "Progress Marker", new Vector3(0f, 0.02f, MarkerZ), MarkerMesh, RunnerLook.Markers, isStatic: true);
        marker.AddComponent<ProgressCalculator>();
    }

    static void Slot(GameObject root, float z)
    {
        foreach (var dz in new[] { -0.75f, 0.75f })
            Part(root, "Slot", new Vector3(0f, 0.02f, z + dz), SlotMesh, RunnerLook.Curbs, isStatic: true);
    }

    static void Cube(GameObject root, Vector3 at)
    {
        var cube = Part(root, "Cube", at, CubeMesh, RunnerLook.Cubes);
        cube.Transform.LocalRotation = Rotation.Euler(35f, 45f, 0f);
        cube.AddComponent<CubesCounts>();
        var spin = cube.AddComponent<Spinner>();
        spin.axis = Vector3.UnitY;
        spin.degreesPerSecond = 120f;
    }

    static void SlidingBlock(GameObject root, string name, float z, float period, float phase)
    {
        const float reach = 3f;
        var size = new Vector3(1.6f, 1.2f, 1.2f);
        var block = Mover(root, name, new Vector3(-reach, size.Y / 2f, z));
        var slide = block.AddComponent<SlideMotion>();
        slide.period = period;
        slide.phase = phase;
        slide.travel = new Vector3(2f * reach, 0f, 0f);
        Enemy(block, "Block", Vector3.Zero, size, RunnerLook.Blocks);
    }

    static void PendulumAt(GameObject root, string name, float z, float period, float phase)
    {
        const float pivotY = 4.6f, armLength = 3.3f;
        Gantry(root, z, pivotY + 0.25f);
        Part(root, "Pivot", new Vector3(0f, pivotY, z), MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.5f)), RunnerLook.Frames, isStatic: true);

        var pivot = Mover(root, name, new Vector3(0f, pivotY, z));
        var swing = pivot.AddComponent<SwingMotion>();
        swing.period = period;
        swing.phase = phase;
        swing.amplitude = 46f;
        swing.axis = Vector3.UnitZ;
        Enemy(pivot, "Arm", new Vector3(0f, -armLength / 2f, 0f), new Vector3(0.22f, armLength, 0.22f), RunnerLook.Frames);
        Enemy(pivot, "Hammer", new Vector3(0f, -3.9f, 0f), new Vector3(1.6f, 1.2f, 1f), RunnerLook.Hammers);
    }

    static void CrusherAt(GameObject root, string name, float z, float period, float phase)
    {
        var size = new Vector3(2.4f, 1.6f, 1.8f);
        foreach (var side in new[] { -1f, 1f })
            Part(root, "Pillar", new Vector3(side * 1.45f, 2.5f, z), MeshBuilder.Box(new Vector3(0.35f, 5f, 0.5f)), RunnerLook.Frames, isStatic: true);
        Part(root, "Beam", new Vector3(0f, 5.2f, z), MeshBuilder.Box(new Vector3(3.3f, 0.4f, 0.6f)), RunnerLook.Frames, isStatic: true);

        var press = Mover(root, name, new Vector3(0f, size.Y / 2f, z));
        var crush = press.AddComponent<CrushMotion>();
        crush.period = period;
        crush.phase = phase;
        crush.lift = 2.6f;
        crush.upShare = 0.42f;
        crush.dropShare = 0.08f;
        crush.downShare = 0.2f;
        crush.riseShare = 0.3f;
        Enemy(press, "Press", Vector3.Zero, size, RunnerLook.Crushers);
    }

    /// <summary>Two posts at the lane's sides joined by a beam across, at a given z.</summary>
    static void Gantry(GameObject root, float z, float height)
    {
        foreach (var side in new[] { -1f, 1f })
            Part(root, "Post", new Vector3(side * (Width / 2f - 0.1f), height / 2f, z), MeshBuilder.Box(new Vector3(0.2f, height, 0.2f)), RunnerLook.Frames, isStatic: true);
        Part(root, "Beam", new Vector3(0f, height, z), MeshBuilder.Box(new Vector3(Width, 0.2f, 0.2f)), RunnerLook.Frames, isStatic: true);
    }

    /// <summary>A moving obstacle's root, driven by its motion component. Its colliders have no rigid body:
    /// they follow their transforms, and a touch is reported the moment one reaches the player.</summary>
    static GameObject Mover(GameObject root, string name, Vector3 local)
    {
        var go = root.AddChild(name);
        go.Transform.LocalPosition = local;
        return go;
    }

    static GameObject Enemy(GameObject parent, string name, Vector3 local, Vector3 size, Material material)
    {
        var go = Part(parent, name, local, MeshBuilder.Box(size), material);
        go.Tag = Tags.Enemy;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    static GameObject Part(GameObject parent, string name, Vector3 local, Mesh mesh, Material material, bool isStatic = false)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = local;
        MeshRenderer.AddTo(go, mesh, material, isStatic);
        return go;
    }
}
