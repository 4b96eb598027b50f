using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;

namespace Rollstar.Content.Scenes;

/// <summary>
/// The colour-blind-safe look of a level (Settings, Access), put on when the level is built: what must be told
/// apart carries a pattern or a shape besides its colour. Every hazard wears black and white diagonal stripes
/// over its shape, every star a white ring round it, and the ghost of the best run dark dots. Only looks: no
/// collider, nothing the ball or the rules can touch.
/// </summary>
public sealed class SafeLook : Component
{
    /// <summary>Name of the striped cover on a hazard and of the ring on a star.</summary>
    public const string StripesName = "Safe Stripes", RingName = "Safe Ring";

    /// <summary>How far the striped cover stands out of a hazard's box, each side.</summary>
    const float CoverMargin = 0.012f;

    static readonly Lazy<Texture2D> StripeTexture = new(() => Texture2D.Create(64, 64,
        (x, y) => ((x + y) / 16) % 2 == 0 ? Color.FromHex("#111319") : Color.FromHex("#F4F4F0"), "Safe stripes"));

    static readonly Lazy<Material> Stripes = new(() => new Material("Safe stripes", Color.White)
    {
        Texture = StripeTexture.Value,
        Specular = 0.1f,
    });

    static readonly Lazy<Material> Ring = new(() => new Material("Safe ring", Color.White)
    {
        EmissiveColor = new Color(0.55f, 0.55f, 0.55f, 1f),
        Specular = 0.2f,
    });

    static readonly Lazy<Mesh> RingMesh = new(() => new MeshBuilder { Color = Color.White }
        .AddTorus(0.56f, 0.045f, 40, 10).Build("Safe ring"));

    static readonly Lazy<Texture2D> DotTexture = new(() => Texture2D.Create(64, 64, (x, y) =>
    {
        // Four dots a tile, dark on white; the material's own colour tints the white.
        float dx = x % 32 - 16f, dy = y % 32 - 16f;
        return dx * dx + dy * dy < 64f ? Color.FromHex("#1B2A4A") : Color.White;
    }, "Safe dots"));

    protected override void Start()
    {
        foreach (var hazard in World.FindAllWithTag(Tags.GameOver))
        {
            // The pieces' hazards only (not the catch pad under a hole nor the floor far below).
            if (hazard.Name != "Hazard" || hazard.GetComponent<CompoundBoxCollider>() is not { } boxes) continue;
            foreach (var box in boxes.Boxes)
            {
                var cover = hazard.AddChild(StripesName);
                cover.Transform.LocalPosition = box.Center;
                cover.Transform.LocalRotation = box.Rotation;
                MeshRenderer.AddTo(cover, MeshBuilder.Box(box.Size + new Vector3(2 * CoverMargin)), Stripes.Value, isStatic: true);
            }
        }

        foreach (var star in World.FindAll<Hover>())
        {
            var ring = star.GameObject.AddChild(RingName);
            // The star lies in its object's x-y plane; the ring goes round it in that plane.
            ring.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            MeshRenderer.AddTo(ring, RingMesh.Value, Ring.Value).CastShadows = false;
        }

        if (World.FindByName("Ghost") is { } ghost)
        {
            foreach (var look in ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (look.Material is not { } m) continue;
                var dotted = m.Clone(m.Name + " dotted");
                dotted.Texture = DotTexture.Value;
                dotted.TextureScale = 2f;
                look.Material = dotted;
            }
        }
    }
}
