using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;

namespace Rollstar.Content.Menu;

/// <summary>
/// The 3D world behind the main menu: a meadow with a track winding away to a goal arch, trees and hills,
/// clouds, floating stars over the track, and to the right the shop's pedestal. The still parts are merged
/// into a few static meshes (one per material); only the stars move.
/// </summary>
public static class MenuBackdrop
{
    static readonly Lazy<Material> Grass = new(() => new Material("Menu Grass", Color.FromHex("#86C56B"))
    {
        Texture = Texture2D.Checker(64, 8, Color.White, new Color(0.93f, 0.97f, 0.92f), "Menu Grass"),
        TextureScale = 40f,
        Specular = 0.03f,
    });

    static readonly Lazy<Material> Painted = new(() => new Material("Menu Scenery", Color.White) { Specular = 0.12f, Shininess = 20f });
    static readonly Lazy<Material> Cloud = new(() => new Material("Menu Clouds", new Color(1f, 1f, 1f)) { Unlit = true });
    static readonly Lazy<Material> StarGold = new(() => new Material("Menu Star", Color.FromHex("#FFD34D"))
    {
        EmissiveColor = new Color(0.30f, 0.20f, 0f),
        Specular = 0.8f,
        Shininess = 60f,
    });

    /// <summary>The track's centre line: x for a distance along z.</summary>
    static float TrackX(float z) => 2.6f * MathF.Sin(z * 0.16f) - 0.8f;

    const float TrackStart = -6f, TrackEnd = 46f;

    public static void Build(World w)
    {
        var ground = new GameObject(w, "Meadow");
        MeshRenderer.AddTo(ground, MeshBuilder.Plane(420f, 420f, 8, 8), Grass.Value, isStatic: true);

        var scenery = new MeshBuilder();
        AddTrack(scenery);
        AddGoal(scenery);
        AddTrees(scenery);
        AddHills(scenery);
        AddPedestal(scenery);
        var still = new GameObject(w, "Scenery");
        MeshRenderer.AddTo(still, scenery.Build("Menu Scenery"), Painted.Value, isStatic: true);

        var clouds = new MeshBuilder();
        AddClouds(clouds);
        var sky = new GameObject(w, "Clouds");
        MeshRenderer.AddTo(sky, clouds.Build("Menu Clouds"), Cloud.Value, isStatic: true).CastShadows = false;

        // Stars floating over the track, turning and bobbing out of step.
        var starMesh = MeshBuilder.StarPrism(5, 0.42f, 0.19f, 0.14f);
        for (int i = 0; i < 7; i++)
        {
            float z = 1.5f + i * 5.2f;
            var star = new GameObject(w, "Floating Star");
            star.Transform.Position = new Vector3(TrackX(z), 1.35f, z);
            star.Transform.Rotation = Rotation.Euler(0, i * 37f, 0);
            MeshRenderer.AddTo(star, starMesh, StarGold.Value).CastShadows = true;
            var turn = star.AddComponent<Turntable>();
            turn.speed = 70f;
            turn.decorative = true;
            var bob = star.AddComponent<Bob>();
            bob.height = 0.18f;
            bob.phase = i * 0.23f;
        }
    }

    static void AddTrack(MeshBuilder b)
    {
        const float step = 1.3f, width = 2.4f;
        var deck = Color.FromHex("#E9EEF5");
        var curbA = Color.FromHex("#FF6B57");
        var curbB = Color.White;
        int n = (int)((TrackEnd - TrackStart) / step);
        for (int i = 0; i < n; i++)
        {
            float z = TrackStart + i * step + step / 2f;
            float x = TrackX(z);
            float slope = (TrackX(z + 0.01f) - TrackX(z - 0.01f)) / 0.02f;
            float yaw = MathF.Atan(slope) * Mathf.Rad2Deg;
            var place = Matrix4x4.CreateFromQuaternion(Rotation.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(x, 0f, z);
            b.Transform = place;
            b.Color = deck;
            b.AddBox(new Vector3(width, 0.3f, step * 1.06f), new Vector3(0, 0.15f, 0));
            b.Color = i % 2 == 0 ? curbA : curbB;
            b.AddBox(new Vector3(0.22f, 0.42f, step * 1.06f), new Vector3(-width / 2f - 0.11f, 0.21f, 0));
            b.AddBox(new Vector3(0.22f, 0.42f, step * 1.06f), new Vector3(width / 2f + 0.11f, 0.21f, 0));
        }
        b.Transform = Matrix4x4.Identity;
    }

    static void AddGoal(MeshBuilder b)
    {
        float z = TrackEnd - 1f;
        b.Color = Color.FromHex("#FF6B57");
        b.Transform = Matrix4x4.CreateFromQuaternion(Rotation.Euler(90f, 0, 0)) * Matrix4x4.CreateTranslation(TrackX(z), 0.2f, z);
        b.AddTorus(1.9f, 0.22f, 40, 12);
        b.Color = Color.White;
        b.Transform = Matrix4x4.CreateTranslation(TrackX(z), 0.2f, z);
        b.AddBox(new Vector3(4.6f, 0.4f, 0.6f));
        b.Transform = Matrix4x4.Identity;
    }

    static void AddTrees(MeshBuilder b)
    {
        var rng = new Random(7);
        var trunk = Color.FromHex("#8A5A3C");
        Color[] leaves = [Color.FromHex("#2E9E55"), Color.FromHex("#3DB365"), Color.FromHex("#278A4A")];
        int placed = 0;
        for (int tries = 0; placed < 46 && tries < 2000; tries++)
        {
            float z = -4f + (float)rng.NextDouble() * 60f;
            float x = -26f + (float)rng.NextDouble() * 52f;
            if (MathF.Abs(x - TrackX(z)) < 3.2f) continue;              // keep the track clear
            if (Vector2.Distance(new Vector2(x, z), new Vector2(MainMenuScene.ShopPosition.X, MainMenuScene.ShopPosition.Z)) < 5.5f) continue;
            if (z < 2f && MathF.Abs(x) < 9f) continue;                  // and the view from the camera
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            b.Transform = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(x, 0.5f * s, z);
            b.Color = trunk;
            b.AddCylinder(0.16f, 1.0f, 8, caps: false);
            b.Color = leaves[placed % leaves.Length];
            b.Transform = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(x, 1.35f * s, z);
            b.AddCone(0.95f, 1.5f, 10);
            b.Transform = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(x, 2.15f * s, z);
            b.AddCone(0.7f, 1.2f, 10);
            placed++;
        }

        // A grove behind the shop's pedestal, as seen from the shop view.
        var forward = new Vector3(MathF.Sin(72f * Mathf.Deg2Rad), 0, MathF.Cos(72f * Mathf.Deg2Rad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        (float along, float across, float size)[] grove = [(7f, -4.5f, 1.2f), (8.5f, -1.8f, 1.5f), (9.5f, 1.5f, 1.3f), (7.5f, 4.2f, 1.1f), (12f, -6.5f, 1.6f), (11.5f, 6f, 1.4f), (14f, 0f, 1.8f)];
        foreach (var (along, across, size) in grove)
        {
            var at = MainMenuScene.ShopPosition + forward * along + right * across;
            b.Transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at.X, 0.5f * size, at.Z);
            b.Color = trunk;
            b.AddCylinder(0.16f, 1.0f, 8, caps: false);
            b.Color = leaves[(int)(along + across + 10) % leaves.Length];
            b.Transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at.X, 1.35f * size, at.Z);
            b.AddCone(0.95f, 1.5f, 10);
            b.Transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at.X, 2.15f * size, at.Z);
            b.AddCone(0.7f, 1.2f, 10);
        }
        b.Transform = Matrix4x4.Identity;
    }

    static void AddHills(MeshBuilder b)
    {
        var rng = new Random(11);
        for (int i = 0; i < 14; i++)
        {
            float angle = -1.2f + i * 0.19f;
            float distance = 70f + (float)rng.NextDouble() * 30f;
            var centre = new Vector3(MathF.Sin(angle) * distance, -6f, MathF.Cos(angle) * distance);
            float r = 14f + (float)rng.NextDouble() * 12f;
            b.Color = Color.Lerp(Color.FromHex("#5FAE63"), Color.FromHex("#8CC7A0"), (float)rng.NextDouble());
            b.Transform = Matrix4x4.CreateScale(r, r * 0.55f, r) * Matrix4x4.CreateTranslation(centre);
            b.AddSphere(1f, 20, 10);
        }
        b.Transform = Matrix4x4.Identity;
    }

    static void AddPedestal(MeshBuilder b)
    {
        var at = MainMenuScene.ShopPosition;
        float top = at.Y - Balls.BallSkins.Radius; // the skin rests on it
        b.Color = Color.FromHex("#F4F1EA");
        b.Transform = Matrix4x4.CreateTranslation(at.X, 0.12f, at.Z);
        b.AddCylinder(1.7f, 0.24f, 40);
        b.Transform = Matrix4x4.CreateTranslation(at.X, top / 2f, at.Z);
        b.AddCylinder(0.7f, top, 36);
        b.Color = Color.FromHex("#17B3A6");
        b.Transform = Matrix4x4.CreateTranslation(at.X, top - 0.04f, at.Z);
        b.AddTorus(0.7f, 0.06f, 40, 8);
        b.Transform = Matrix4x4.CreateTranslation(at.X, 0.26f, at.Z);
        b.AddTorus(1.7f, 0.05f, 48, 8);
        b.Transform = Matrix4x4.Identity;
    }

    static void AddClouds(MeshBuilder b)
    {
        var rng = new Random(3);
        for (int c = 0; c < 9; c++)
        {
            var centre = new Vector3(-40f + c * 11f + (float)rng.NextDouble() * 6f, 16f + (float)rng.NextDouble() * 6f, 55f + (float)rng.NextDouble() * 25f);
            for (int puff = 0; puff < 4; puff++)
            {
                float r = 2.2f + (float)rng.NextDouble() * 1.8f;
                var offset = new Vector3((puff - 1.5f) * 2.4f, (float)rng.NextDouble() * 1.2f, (float)rng.NextDouble() * 1.5f);
                b.Transform = Matrix4x4.CreateScale(r, r * 0.6f, r) * Matrix4x4.CreateTranslation(centre + offset);
                b.AddSphere(1f, 14, 8);
            }
        }
        b.Transform = Matrix4x4.Identity;
    }
}
