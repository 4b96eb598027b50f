using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Scenes;

/// <summary>A small scene for checking the renderer and the host: a lit cube and sphere on a ground plane,
/// a text label and a button.</summary>
public static class TestScene
{
    public const string Name = "Test Scene";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World w)
    {
        var cam = new GameObject(w, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new GameObject(w, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, 30, 0);

        var ground = new GameObject(w, "Ground");
        MeshRenderer.AddTo(ground, MeshBuilder.Plane(60, 60, 4, 4), new Material("Grass", Color.FromHex("#8CC084"))
        {
            Texture = Texture2D.Checker(64, 8, Color.White, new Color(0.9f, 0.93f, 0.9f)),
            TextureScale = 6f,
            Specular = 0.05f,
        }, isStatic: true);

        var cube = new GameObject(w, "Cube");
        MeshRenderer.AddTo(cube, MeshBuilder.Cube(1.4f), new Material("Coral", Color.FromHex("#F07F5E")));
        cube.Transform.Position = new Vector3(-1.4f, 0.7f, 0);
        cube.Transform.Rotation = Rotation.Euler(0, 30, 0);

        var sphere = new GameObject(w, "Sphere");
        MeshRenderer.AddTo(sphere, MeshBuilder.Sphere(0.8f, 40, 24), new Material("Sky Blue", Color.FromHex("#5BA4E6")) { Specular = 0.6f, Shininess = 48 });
        sphere.Transform.Position = new Vector3(1.5f, 0.8f, 0.3f);

        var star = new GameObject(w, "Star");
        MeshRenderer.AddTo(star, MeshBuilder.StarPrism(), new Material("Gold", Color.FromHex("#FFD34D")) { EmissiveColor = new Color(0.25f, 0.18f, 0f), Specular = 0.7f });
        star.Transform.Position = new Vector3(0, 1.9f, 1.5f);
    }
}
