using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Scenes;

/// <summary>A small scene for checking the renderer and the host: a lit cube and sphere on a ground plane,
/// a text label and a button.</summary>
public static class TestScene
{
    public const string Name = "Test Scene";
    public const string LabelName = "Title";
    public const string LabelText = "Rollstar test scene";
    public const string ButtonName = "Play Button";
    public static readonly Color LabelColor = Color.FromHex("#FFF4D6");

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World w)
    {
        var cam = new GameObject(w, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fogStart = 25f;
        camera.fogEnd = 140f;
        cam.Transform.Position = new Vector3(0, 3.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new GameObject(w, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(42, -35, 0);

        var ground = new GameObject(w, "Ground");
        MeshRenderer.AddTo(ground, MeshBuilder.Plane(400, 400, 8, 8), new Material("Grass", Color.FromHex("#93C47D"))
        {
            Texture = Texture2D.Checker(64, 8, Color.White, new Color(0.9f, 0.93f, 0.9f)),
            TextureScale = 40f,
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
        star.AddComponent<Spin>();
        var sparkle = star.AddComponent<ParticleSystem>();
        sparkle.Loop = true;
        sparkle.BurstCount = 0;
        sparkle.EmissionRate = 40;
        sparkle.StartLifetime = 1.2f;
        sparkle.StartSpeed = 0.9f;
        sparkle.StartSize = 0.24f;
        sparkle.ShapeRadius = 0.4f;
        sparkle.Gravity = new Vector3(0, 0.4f, 0);
        sparkle.ColorOverLifetime = new Gradient((0f, Color.FromHex("#FFF2A8")), (0.6f, Color.FromHex("#FFC94D").WithAlpha(0.8f)), (1f, Color.FromHex("#FF9F43").WithAlpha(0f)));
        sparkle.SizeOverLifetime = Curve.Linear(1f, 0.3f);

        var canvas = Ui.Canvas(w, "Canvas");
        var bar = Ui.Element(canvas, "Title Bar");
        bar.Pin(new Vector2(0.5f, 1f), new Vector2(560, 84), new Vector2(0, -24));
        var panel = bar.GameObject.AddComponent<Image>();
        panel.Sprite = Sprites.RoundedPanel(20);
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.11f, 0.14f, 0.22f, 0.82f);
        var title = Ui.Label(bar, LabelName, LabelText, 40, TextAnchor.MiddleCenter, new Vector2(540, 70));
        title.Color = LabelColor;
        title.FontStyle = FontStyle.Bold;

        var button = Ui.Button(canvas, ButtonName, "Play", new Vector2(220, 64), Color.FromHex("#FFC94D"), 30);
        button.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 40));
        button.OnClick.AddListener(() => button.GetComponentInChildren<Label>()!.Text = "Clicked");
    }

    /// <summary>Turns the star slowly so the frames differ.</summary>
    sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0), Space.World);
    }
}
