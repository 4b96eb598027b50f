using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Balls;

/// <summary>
/// The ball skins sold in the shop, registered as templates under "Balls" in the order the shop lists them
/// (their paths sort that way). Each is a ball of radius 0.5 around its object's origin, painted in code:
/// colours, stripes, checks, and glowing rings or halos for the dearer ones. Skin 0 is free.
/// </summary>
public static class BallSkins
{
    public const string Folder = "Balls";

    /// <summary>Radius of every skin: the play ball's.</summary>
    public const float Radius = Scenes.Level1Scene.BallRadius;

    /// <summary>The skins in shop order: resource key, shown name, price and look.</summary>
    public static readonly IReadOnlyList<(string Key, string Name, int Price, Action<GameObject> Build)> All =
    [
        ("00_Sky", "Sky", 0, Sky),
        ("01_Candy", "Candy", 50, Candy),
        ("02_Checker", "Checker", 100, Checker),
        ("03_Beach", "Beach", 150, Beach),
        ("04_Melon", "Melon", 250, Melon),
        ("05_Lava", "Lava", 400, Lava),
        ("06_Neon", "Neon", 600, Neon),
        ("07_Gold", "Gold", 800, Gold),
        ("08_Galaxy", "Galaxy", 1000, Galaxy),
    ];

    /// <summary>The price of each skin by number, for the shop's scene data.</summary>
    public static int[] Prices => All.Select(s => s.Price).ToArray();

    public static void Register(World world)
    {
        foreach (var (key, name, _, build) in All)
        {
            world.Resources.Register(Folder + "/" + key, new Prefab(name, build));
        }
    }

    // ---------------------------------------------------------------- looks

    static readonly Lazy<Mesh> BallMesh = new(() => MeshBuilder.Sphere(Radius, 48, 28));
    static readonly Lazy<Mesh> HaloMesh = new(() => MeshBuilder.Sphere(Radius * 1.14f, 32, 18));

    static void Sky(GameObject root) => Ball(root, SkyMaterial.Value);

    static readonly Lazy<Material> SkyMaterial = new(() => new Material("Skin Sky", Color.White)
    {
        Texture = Paint("Sky", (u, v) =>
        {
            // Sky blue with a white band round the middle.
            float band = MathF.Abs(v - 0.5f);
            return band < 0.05f ? Color.FromHex("#F4FAFF") : Color.Lerp(Color.FromHex("#4FA3F0"), Color.FromHex("#8ECBFF"), v);
        }),
        Specular = 0.7f,
        Shininess = 64f,
    });

    static void Candy(GameObject root) => Ball(root, CandyMaterial.Value);

    static readonly Lazy<Material> CandyMaterial = new(() => new Material("Skin Candy", Color.White)
    {
        // Red and white stripes winding round the ball.
        Texture = Paint("Candy", (u, v) => Frac(u * 6f + v * 3f) < 0.5f ? Color.FromHex("#E8384F") : Color.FromHex("#FFF4F0")),
        Specular = 0.8f,
        Shininess = 80f,
    });

    static void Checker(GameObject root) => Ball(root, CheckerMaterial.Value);

    static readonly Lazy<Material> CheckerMaterial = new(() => new Material("Skin Checker", Color.White)
    {
        Texture = Paint("Checker", (u, v) => ((int)(u * 12f) + (int)(v * 6f)) % 2 == 0 ? Color.FromHex("#1E2230") : Color.FromHex("#F2F2F2"), filter: TextureFilter.Point),
        Specular = 0.5f,
        Shininess = 48f,
    });

    static void Beach(GameObject root) => Ball(root, BeachMaterial.Value);

    static readonly Color[] BeachColours =
        [Color.FromHex("#F2453D"), Color.FromHex("#FFD23F"), Color.FromHex("#2F8CF0"), Color.FromHex("#37C871"), Color.FromHex("#FF8A2B"), Color.FromHex("#FFFFFF")];

    static readonly Lazy<Material> BeachMaterial = new(() => new Material("Skin Beach", Color.White)
    {
        // Six coloured wedges from pole to pole, white caps.
        Texture = Paint("Beach", (u, v) => v < 0.08f || v > 0.92f ? Color.White : BeachColours[Math.Min(5, (int)(u * 6f))]),
        Specular = 0.6f,
        Shininess = 40f,
    });

    static void Melon(GameObject root) => Ball(root, MelonMaterial.Value);

    static readonly Lazy<Material> MelonMaterial = new(() => new Material("Skin Melon", Color.White)
    {
        // Light green with dark wavy stripes from pole to pole.
        Texture = Paint("Melon", (u, v) =>
        {
            float wave = 0.02f * MathF.Sin(v * 26f) + 0.01f * MathF.Sin(v * 61f + u * 9f);
            return Frac(u * 10f + wave * 10f) < 0.38f ? Color.FromHex("#1F6B2E") : Color.FromHex("#7CCB5A");
        }),
        Specular = 0.35f,
        Shininess = 24f,
    });

    static void Lava(GameObject root)
    {
        Ball(root, LavaMaterial.Value);
        Halo(root, LavaHalo.Value);
    }

    static readonly Lazy<Material> LavaMaterial = new(() => new Material("Skin Lava", Color.White)
    {
        // Dark rock broken by glowing cracks.
        Texture = Paint("Lava", (u, v) =>
        {
            float crack = Cells(u * 8f, v * 5f);
            if (crack < 0.06f) return Color.FromHex("#FFB23A");
            if (crack < 0.12f) return Color.FromHex("#E8491D");
            return Color.Lerp(Color.FromHex("#2A1A17"), Color.FromHex("#4A2A22"), crack);
        }),
        EmissiveColor = new Color(0.22f, 0.06f, 0.0f),
        Specular = 0.2f,
        Shininess = 16f,
    });

    static readonly Lazy<Material> LavaHalo = new(() => new Material("Skin Lava Glow", new Color(1f, 0.45f, 0.1f, 0.22f)) { Unlit = true, Transparent = true });

    static void Neon(GameObject root)
    {
        Ball(root, NeonMaterial.Value);
        // Glowing rings round the ball: the equator and two tilted ones.
        var rings = new MeshBuilder();
        foreach (var (tilt, colour) in new[] { (0f, "#3CF2FF"), (60f, "#FF4FD8"), (-60f, "#3CF2FF") })
        {
            rings.Color = Color.FromHex(colour);
            rings.Transform = Matrix4x4.CreateFromQuaternion(Rotation.Euler(tilt, tilt == 0f ? 0f : 90f, 0f));
            rings.AddTorus(Radius * 1.005f, 0.035f, 48, 8);
        }
        var ring = root.AddChild("Rings");
        MeshRenderer.AddTo(ring, rings.Build("Neon Rings"), NeonRings.Value).CastShadows = false;
        Halo(root, NeonHalo.Value);
    }

    static readonly Lazy<Material> NeonMaterial = new(() => new Material("Skin Neon", Color.FromHex("#161826")) { Specular = 0.9f, Shininess = 96f });
    static readonly Lazy<Material> NeonRings = new(() => new Material("Skin Neon Rings", Color.White) { Unlit = true });
    static readonly Lazy<Material> NeonHalo = new(() => new Material("Skin Neon Glow", new Color(0.25f, 0.95f, 1f, 0.16f)) { Unlit = true, Transparent = true });

    static void Gold(GameObject root) => Ball(root, GoldMaterial.Value);

    static readonly Lazy<Material> GoldMaterial = new(() => new Material("Skin Gold", Color.White)
    {
        // Polished gold with rows of small embossed stars.
        Texture = Paint("Gold", (u, v) =>
        {
            float cellU = Frac(u * 12f) - 0.5f, cellV = Frac(v * 6f) - 0.5f;
            float star = StarShape(new Vector2(cellU * 2f, cellV * 1f));
            var gold = Color.Lerp(Color.FromHex("#C98B12"), Color.FromHex("#FFD862"), 0.5f + 0.5f * MathF.Sin(v * MathF.PI * 3f));
            return star < 0f ? Color.FromHex("#FFF1B0") : gold;
        }),
        EmissiveColor = new Color(0.12f, 0.08f, 0.0f),
        Specular = 1f,
        Shininess = 110f,
    });

    static void Galaxy(GameObject root)
    {
        Ball(root, GalaxyMaterial.Value);
        Halo(root, GalaxyHalo.Value);
    }

    static readonly Lazy<Material> GalaxyMaterial = new(() => new Material("Skin Galaxy", Color.White)
    {
        // Deep blue to violet swirls with scattered white stars.
        Texture = Paint("Galaxy", (u, v) =>
        {
            float swirl = 0.5f + 0.5f * MathF.Sin(u * MathF.PI * 4f + v * 9f + MathF.Sin(v * 13f) * 1.5f);
            var sky = Color.Lerp(Color.FromHex("#150F3D"), Color.FromHex("#6B2FB5"), swirl * swirl);
            float dot = Hash((int)(u * 256f), (int)(v * 128f));
            if (dot > 0.985f) return Color.White;
            if (dot > 0.97f) return Color.FromHex("#BFD8FF");
            return sky;
        }, filter: TextureFilter.Point),
        EmissiveColor = new Color(0.08f, 0.03f, 0.16f),
        Specular = 0.8f,
        Shininess = 72f,
    });

    static readonly Lazy<Material> GalaxyHalo = new(() => new Material("Skin Galaxy Glow", new Color(0.6f, 0.35f, 1f, 0.15f)) { Unlit = true, Transparent = true });

    // ---------------------------------------------------------------- helpers

    static void Ball(GameObject root, Material material)
    {
        var look = root.AddChild("Ball");
        MeshRenderer.AddTo(look, BallMesh.Value, material).CastShadows = true;
    }

    static void Halo(GameObject root, Material material)
    {
        var halo = root.AddChild("Glow");
        MeshRenderer.AddTo(halo, HaloMesh.Value, material).CastShadows = false;
    }

    /// <summary>A texture painted over the ball's texture coordinates (u round the ball, v from the bottom pole up).</summary>
    static Texture2D Paint(string name, Func<float, float, Color> colour, TextureFilter filter = TextureFilter.Bilinear)
    {
        const int w = 256, h = 128;
        var texture = Texture2D.Create(w, h, (x, y) => colour((x + 0.5f) / w, 1f - (y + 0.5f) / h), "Skin " + name);
        texture.Filter = filter;
        return texture;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>A repeatable value in [0, 1) for a grid cell.</summary>
    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>Distance to the nearest edge between cells (0 on a crack), for the lava rock; wraps round the ball.</summary>
    static float Cells(float x, float y)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int gx = cx + i, gy = cy + j;
            var site = new Vector2(gx + Hash(((gx % 8) + 8) % 8, gy), gy + Hash(gy, ((gx % 8) + 8) % 8 + 17));
            float d = Vector2.Distance(site, new Vector2(x, y));
            if (d < best) { second = best; best = d; }
            else if (d < second) second = d;
        }
        return second - best;
    }

    /// <summary>Signed distance-like value of a five-pointed star of radius 0.35 at the origin (negative inside).</summary>
    static float StarShape(Vector2 p)
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI * 2f / 5f;
        float a = MathF.Abs(Frac(angle / sector + 0.5f) - 0.5f) * 2f; // 0 at a point, 1 between points
        float radius = 0.35f * (1f - 0.55f * a);
        return p.Length() - radius;
    }
}
