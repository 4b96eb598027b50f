using System.Collections.Concurrent;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;

namespace Rollstar.Content.Track;

/// <summary>
/// Fills a piece template's root object. A track piece is one static object with the painted mesh and
/// the solid boxes (deck, rails, walls) as one compound collider; its children are the glowing parts, the
/// hazards (solid, tagged "GameOver", a collider of their own so the ball's contact names them) and the
/// catch pad (solid, tagged "GameOver", not drawn). Meshes are made once per piece and shared.
/// </summary>
internal static class PieceBuilder
{
    sealed record Made(Mesh Visual, Mesh? Glow, LocalBox[] Solid, LocalBox[] Hazard, LocalBox[] Pad)
    {
        /// <summary>The piece seen from far away (see <see cref="PieceKit.Far"/>).</summary>
        public required Mesh Far { get; init; }
    }

    static readonly ConcurrentDictionary<int, Made> Cache = new();

    static Made Model(int code) => Cache.GetOrAdd(code, c =>
    {
        var kit = PieceModels.Make(c);
        var info = PieceLibrary.Find(c)!;
        string name = info.Name;
        return new Made(kit.Visual.Build(name), kit.Glow.VertexCount > 0 ? kit.Glow.Build(name + " glow") : null, kit.Solid.ToArray(), kit.Hazard.ToArray(),
            [CatchPadBox(info.Role)]) { Far = kit.Far.Build(name + " far") };
    });

    /// <summary>Makes the piece's shared meshes now, so that a scene load can do it while it prepares
    /// (its template is then quick to place).</summary>
    public static void Prepare(PieceInfo info)
    {
        if (info.Role == PieceRole.Star)
        {
            _ = StarMesh.Value;
            _ = SparkMesh.Value;
        }
        else
        {
            _ = Model(info.Code);
        }
    }

    public static void Build(PieceInfo info, GameObject root) => Build(info, root, look: true);

    /// <summary>Fills a piece's root as <see cref="Build(PieceInfo, GameObject)"/> does, without its two static
    /// renderers (a long track draws them from <see cref="Look"/>); the same objects, names, tags and colliders.</summary>
    public static void BuildBody(PieceInfo info, GameObject root) => Build(info, root, look: false);

    static void Build(PieceInfo info, GameObject root, bool look)
    {
        switch (info.Role)
        {
            case PieceRole.Star:
                BuildStar(root);
                return;
            default:
                BuildPiece(info, root, look);
                if (info.Role == PieceRole.Goal) AddGoal(root);
                return;
        }
    }

    /// <summary>What a track piece's static renderers draw, in the root's space: the painted mesh, with its plainer
    /// self for far away, and the glowing one (not drawn far away).</summary>
    public static IReadOnlyList<PrefabLookPart> Look(PieceInfo info)
    {
        var made = Model(info.Code);
        var painted = new PrefabLookPart(made.Visual, TrackMaterials.Body, Matrix4x4.Identity, made.Far);
        return made.Glow is null
            ? [painted]
            : [painted, new PrefabLookPart(made.Glow, TrackMaterials.Glow, Matrix4x4.Identity)];
    }

    /// <summary>A box in the piece's own frame round every collider it makes: its solid boxes, its hazards, its
    /// catch pad and, on the goal, the goal's trigger.</summary>
    public static Bounds BodyBounds(PieceInfo info)
    {
        var made = Model(info.Code);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        void Take(in LocalBox box)
        {
            // A box turned about its own centre.
            var b = new Bounds(Vector3.Zero, Vector3.Abs(box.Size) * 0.5f).Transformed(Matrix4x4.CreateFromQuaternion(box.Rotation) * Matrix4x4.CreateTranslation(box.Center));
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        foreach (var box in made.Solid) Take(box);
        foreach (var box in made.Hazard) Take(box);
        foreach (var box in made.Pad) Take(box);
        if (info.Role == PieceRole.Goal) Take(new LocalBox(GoalTriggerCenter, GoalTriggerSize));
        return Bounds.FromMinMax(min, max);
    }

    static void BuildPiece(PieceInfo info, GameObject root, bool look)
    {
        var made = Model(info.Code);
        if (look) MeshRenderer.AddTo(root, made.Visual, TrackMaterials.Body, isStatic: true);
        var solid = root.AddComponent<CompoundBoxCollider>();
        solid.ShareBoxes(made.Solid);

        if (made.Glow is not null)
        {
            var glow = root.AddChild("Glow");
            if (look) MeshRenderer.AddTo(glow, made.Glow, TrackMaterials.Glow, isStatic: true).CastShadows = false;
        }

        if (made.Hazard.Length > 0)
        {
            var hazard = root.AddChild("Hazard");
            hazard.Tag = Tags.GameOver;
            hazard.AddComponent<CompoundBoxCollider>().ShareBoxes(made.Hazard);
        }

        var pad = root.AddChild("CatchPad");
        pad.Tag = Tags.GameOver;
        pad.AddComponent<CompoundBoxCollider>().ShareBoxes(made.Pad);
    }

    /// <summary>The catch pad in the piece's frame: a level slab <see cref="TrackGeometry.CatchPadDrop"/> below
    /// the surface (on a step piece, below the middle of the slope), reaching past the sides (and past a
    /// corner's far side, the goal's end and the start's back).</summary>
    public static LocalBox CatchPadBox(PieceRole role)
    {
        var (x0, x1, z0, z1) = TrackFootprint.LocalCatchPad(role);
        float top = TrackFootprint.CatchPadTop(role), t = TrackGeometry.CatchPadThickness;
        return new LocalBox(new Vector3((x0 + x1) / 2f, top - t / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, t, z1 - z0));
    }

    // ---------------------------------------------------------------- the goal

    /// <summary>Height and depth of the goal's trigger: the back half of the piece, up to the gate.</summary>
    public static readonly Vector3 GoalTriggerCenter = new(0f, 1.2f, 1.1f);
    public static readonly Vector3 GoalTriggerSize = new(TrackGeometry.TrackWidth, 2.4f, 2.2f);

    static void AddGoal(GameObject root)
    {
        // The goal itself: a trigger volume carrying the goal behaviour; its first child is the win effect,
        // its second the celebration camera mount, both hidden until the goal is reached.
        var goal = root.AddChild("Goal");
        var trigger = goal.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = GoalTriggerCenter;
        trigger.Size = GoalTriggerSize;

        var win = goal.AddChild("WinParticle");
        win.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
        var confetti = win.AddComponent<ParticleSystem>();
        confetti.Loop = true;
        confetti.Duration = 1.2f;
        confetti.BurstCount = 40;
        confetti.EmissionRate = 30f;
        confetti.StartLifetime = 2.2f;
        confetti.StartSpeed = 5f;
        confetti.StartSize = 0.14f;
        confetti.Shape = ParticleShape.Hemisphere;
        confetti.ShapeRadius = 1.2f;
        confetti.Gravity = new Vector3(0, -4f, 0);
        confetti.Drag = 0.8f;
        confetti.RenderMode = ParticleRenderMode.Mesh;
        confetti.Mesh = MeshBuilder.Box(new Vector3(1f, 0.1f, 0.6f));
        confetti.Material = new Material("Confetti", Color.White) { Unlit = true };
        confetti.ColorOverLifetime = new Gradient((0f, Paint.Gold), (0.33f, Paint.HazardRed), (0.66f, Paint.Kerb), (1f, Paint.White.WithAlpha(0f)));
        win.SetActive(false);

        var cameraMount = goal.AddChild("Camera");
        cameraMount.Transform.LocalPosition = new Vector3(2.5f, 3f, 5.5f);
        cameraMount.SetActive(false);

        var unlocker = goal.AddComponent<LevelUnlocker>();
        unlocker.clip = goal.World.Resources.Load<AudioClip>(GameContent.SoundPath(Synth.WinJingleName));
        unlocker.Zero = GameSprites.StarRating(0);
        unlocker.One = GameSprites.StarRating(1);
        unlocker.Two = GameSprites.StarRating(2);
        unlocker.Three = GameSprites.StarRating(3);
    }

    // ---------------------------------------------------------------- the star

    /// <summary>The star's trigger spans the track, so rolling through it on the straight picks it up.</summary>
    public static readonly Vector3 StarTriggerCenter = new(0f, 0.9f, 0f);
    public static readonly Vector3 StarTriggerSize = new(TrackGeometry.TrackWidth, 1.8f, 1.2f);
    public const float StarHeight = 0.95f;
    /// <summary>Where the pickup sparks start, either side of the track (just inside the rails, a little
    /// under their top), and how long they live.</summary>
    public const float SparkSide = TrackGeometry.HalfWidth + 0.05f;
    public const float SparkHeight = 0.35f;
    public const float SparkLifetime = 0.3f;

    static readonly Lazy<Mesh> StarMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        b.AddStarPrism(5, 0.42f, 0.19f, 0.16f);
        return b.Build("Star");
    });

    static readonly Lazy<Mesh> SparkMesh = new(() => MeshBuilder.StarPrism(5, 0.5f, 0.22f, 0.2f));

    static void BuildStar(GameObject root)
    {
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = StarTriggerCenter;
        trigger.Size = StarTriggerSize;

        // First child: the pickup effect, shown when the star is taken. Two small, quick bursts of sparks
        // from the rails either side, flying up and outward: they never cover the ball, which passes down
        // the middle, nor the track ahead of it.
        // The effect object is the left burst; the right one is its child, placed in the star's frame.
        var effect = root.AddChild("Explosion");
        Sparks(effect, root, -1);
        Sparks(effect.AddChild("Right"), root, 1);
        effect.SetActive(false);

        // Second child: the star itself, turning and bobbing; it is gone the moment it is taken.
        var model = root.AddChild("Model");
        model.Transform.LocalPosition = new Vector3(0, StarHeight, 0);
        MeshRenderer.AddTo(model, StarMesh.Value, TrackMaterials.Star);
        model.AddComponent<Hover>();
        root.AddComponent<VanishWhenTaken>();

        var pickup = root.AddComponent<DiamondPartical>();
        pickup.clip = root.World.Resources.Load<AudioClip>(GameContent.SoundPath(Synth.PickupChimeName));
    }

    static void Sparks(GameObject burst, GameObject star, int side)
    {
        burst.Transform.Position = star.Transform.TransformPoint(new Vector3(side * SparkSide, SparkHeight, 0));
        burst.Transform.Rotation = star.Transform.Rotation * Rotation.Euler(0, 0, -side * 35f);
        var sparks = burst.AddComponent<ParticleSystem>();
        sparks.BurstCount = 7;
        sparks.Duration = SparkLifetime;
        sparks.StartLifetime = SparkLifetime;
        sparks.StartSpeed = 2.6f;
        sparks.StartSize = 0.12f;
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 30f;
        sparks.Drag = 2f;
        sparks.Gravity = new Vector3(0, -3f, 0);
        sparks.RenderMode = ParticleRenderMode.Mesh;
        sparks.Mesh = SparkMesh.Value;
        sparks.Material = TrackMaterials.Star;
        sparks.ColorOverLifetime = new Gradient((0f, Color.White), (0.5f, Paint.Gold), (1f, Paint.Gold.WithAlpha(0f)));
        sparks.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        sparks.Seed = side < 0 ? 1 : 2;
    }

    // ---------------------------------------------------------------- the hazard floor

    /// <summary>Name of the hazard floor object in a scene.</summary>
    public const string HazardFloorName = "HazardFloor";

    /// <summary>Makes the hazard floor: a solid slab tagged "GameOver" whose top lies at the floor depth,
    /// drawn as a dark grid so a falling ball has something to fall toward.</summary>
    public static GameObject MakeHazardFloor(World world)
    {
        var floor = new GameObject(world, HazardFloorName) { Tag = Tags.GameOver };
        floor.Transform.Position = new Vector3(0, TrackGeometry.HazardFloorTop, 0);
        var box = floor.AddComponent<BoxCollider>();
        float size = TrackGeometry.HazardFloorHalfSize * 2;
        box.Center = new Vector3(0, -TrackGeometry.HazardFloorThickness / 2f, 0);
        box.Size = new Vector3(size, TrackGeometry.HazardFloorThickness, size);
        var r = MeshRenderer.AddTo(floor, FloorMesh.Value, TrackMaterials.Floor, isStatic: true);
        r.CastShadows = false;
        return floor;
    }

    static readonly Lazy<Mesh> FloorMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Paint.Floor };
        float size = TrackGeometry.HazardFloorHalfSize * 2;
        b.AddPlane(size, size);
        b.Color = Paint.FloorLine;
        const float Spacing = 20f, Line = 0.35f;
        int n = (int)(TrackGeometry.HazardFloorHalfSize / Spacing);
        for (int i = -n; i <= n; i++)
        {
            b.AddBox(new Vector3(Line, 0.02f, size), new Vector3(i * Spacing, 0.01f, 0));
            b.AddBox(new Vector3(size, 0.02f, Line), new Vector3(0, 0.01f, i * Spacing));
        }

        return b.Build("Hazard floor");
    });
}

/// <summary>On a star: hides the star's model (its second child) as soon as its pickup effect (its first child)
/// shows, so the taken star stands in front of nothing while the pickup plays out.</summary>
public sealed class VanishWhenTaken : Component
{
    protected override void LateUpdate()
    {
        if (Transform.ChildCount < 2) return;
        var effect = Transform.GetChild(0).GameObject;
        var model = Transform.GetChild(1).GameObject;
        if (effect.ActiveSelf && model.ActiveSelf) model.SetActive(false);
    }
}

/// <summary>Turns its object slowly about the vertical and bobs it up and down: a star waiting to be taken.</summary>
public sealed class Hover : Component
{
    public float DegreesPerSecond = 90f;
    public float BobHeight = 0.08f;
    public float BobPeriod = 1.6f;

    Vector3 _rest;
    float _phase;

    protected override void Start()
    {
        _rest = Transform.LocalPosition;
        // Stars along a track bob out of step with each other.
        _phase = (Transform.Position.X * 0.37f + Transform.Position.Z * 0.23f) % 1f;
    }

    protected override void Update()
    {
        // Still, turned as it was laid, when the player asked for less motion.
        if (World.App.ReducedMotion)
        {
            if (Transform.LocalPosition != _rest) Transform.LocalPosition = _rest;
            return;
        }
        float t = (float)(Time.GameTime % 3600.0);
        // A turn about the vertical alone: one angle to take the sine of, not three (a track has many stars).
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * DegreesPerSecond % 360f * Mathf.Deg2Rad);
        Transform.LocalPosition = _rest + new Vector3(0, BobHeight * MathF.Sin((t / BobPeriod + _phase) * 2 * MathF.PI), 0);
    }
}
