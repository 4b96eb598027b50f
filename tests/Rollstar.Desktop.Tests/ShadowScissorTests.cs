using System.Numerics;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;

namespace Rollstar.Desktop.Tests;

/// <summary>A receiver's shadows are drawn only inside rectangles found from the casters: a point the lit program
/// darkens must never fall outside them.</summary>
public class ShadowScissorTests
{
    /// <summary>How much the lit program darkens a point (0: not at all), as its caster loop computes it.</summary>
    static float Darkening(Vector3 p, Vector4 caster, Vector3 lightDir)
    {
        var d = p - new Vector3(caster.X, caster.Y, caster.Z);
        float r = caster.W, t = Vector3.Dot(d, lightDir);
        if (t <= r * 0.6f) return 0f;
        float off = (d - t * lightDir).Length();
        return (1f - SmoothStep(r * 0.5f, r + 0.1f * t, off)) * SmoothStep(r * 0.6f, r * 1.05f, t) / (1f + 0.12f * t);
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        float k = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    public static TheoryData<string, Vector3, Vector3, Vector4> Cases => new()
    {
        // Receiver centre, half size, caster (centre, radius).
        { "wide floor far below", new Vector3(0, -40, 0), new Vector3(1500, 0.01f, 1500), new Vector4(3, 1, 30, 0.4f) },
        { "track cell under a ball", new Vector3(12, -0.2f, 28), new Vector3(13, 0.6f, 6), new Vector4(10, 0.5f, 28, 0.5f) },
        { "wall beside a star", new Vector3(-30, -15, 35), new Vector3(1.2f, 2.7f, 12.5f), new Vector4(-28, -14, 36, 0.4f) },
        { "caster inside the box", new Vector3(0, 0, 0), new Vector3(4, 4, 4), new Vector4(0, 1, 0, 1f) },
        { "box above the caster", new Vector3(0, 10, 0), new Vector3(5, 1, 5), new Vector4(0, 0, 0, 1f) },
        { "light straight down", new Vector3(0, -5, 0), new Vector3(20, 0.5f, 20), new Vector4(2, 0, 2, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_darkened_point_of_the_receiver_is_inside_the_shadow_region(string name, Vector3 centre, Vector3 half, Vector4 caster)
    {
        var light = name == "light straight down" ? -Vector3.UnitY : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        var bounds = new Bounds(centre, half);
        var region = ShadowPlan.ShadowRegion(caster, light, bounds);
        var rng = new Random(7);
        int darkened = 0;
        var c = new Vector3(caster.X, caster.Y, caster.Z);
        for (int i = 0; i < 40000; i++)
        {
            // Half the points near the caster's axis, where the shadow is; half anywhere in the box.
            Vector3 p;
            if (i % 2 == 0)
            {
                float t = (float)rng.NextDouble() * 80f;
                var jitter = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * (2f * caster.W + 0.25f * t);
                p = Vector3.Clamp(c + t * light + jitter, bounds.Min, bounds.Max);
            }
            else p = bounds.Min + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 2f * half;
            if (Darkening(p, caster, light) <= 0f) continue;
            darkened++;
            Assert.True(region is { } box && Inside(box, p), $"{name}: {p} is darkened but outside {region}");
        }
        if (name == "box above the caster") Assert.Null(region);
        else Assert.True(darkened > 0, $"{name}: the case should have shadow in it");
        // The region is the point of the split: far smaller than a wide receiver.
        if (name == "wide floor far below") Assert.True(region!.Value.Extents.X < 30 && region.Value.Extents.Z < 30, $"{region}");
    }

    static bool Inside(Bounds b, Vector3 p)
        => p.X >= b.Min.X - 1e-3f && p.Y >= b.Min.Y - 1e-3f && p.Z >= b.Min.Z - 1e-3f
           && p.X <= b.Max.X + 1e-3f && p.Y <= b.Max.Y + 1e-3f && p.Z <= b.Max.Z + 1e-3f;

    [Fact]
    public void Rectangles_that_share_a_pixel_are_joined_with_their_casters()
    {
        var rects = new List<(PixelRect, int)>
        {
            (new PixelRect(0, 0, 10, 10), 1),
            (new PixelRect(30, 0, 40, 10), 2),
            (new PixelRect(9, 9, 20, 20), 4),   // meets the first
            (new PixelRect(19, 0, 31, 5), 8),   // meets the third's union and the second
            (new PixelRect(100, 100, 110, 110), 16),
            (new PixelRect(110, 100, 120, 110), 32), // edge to edge: no shared pixel
        };
        var before = rects.ToList();
        ShadowPlan.MergeMeeting(rects);

        Assert.Equal(3, rects.Count);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Item1.Meets(rects[j].Item1));
        foreach (var (r, m) in before)
        {
            var (into, mask) = Assert.Single(rects, x => (x.Item2 & m) != 0);
            Assert.True(into.X0 <= r.X0 && into.Y0 <= r.Y0 && into.X1 >= r.X1 && into.Y1 >= r.Y1);
        }
        Assert.Equal(1 | 2 | 4 | 8, rects.Single(x => (x.Item2 & 1) != 0).Item2);

        // Down to two: the two edge-to-edge ones go together (the smallest growth), every caster still held.
        var two = before.ToList();
        ShadowPlan.MergeMeeting(two, most: 2);
        Assert.Equal(2, two.Count);
        Assert.False(two[0].Item1.Meets(two[1].Item1));
        Assert.Equal(63, two[0].Item2 | two[1].Item2);
        Assert.Contains(two, x => x.Item2 == (16 | 32) && x.Item1 == new PixelRect(100, 100, 120, 110));
    }

    [Fact]
    public void A_box_behind_the_camera_has_no_screen_rectangle()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.1f, 500f);
        Assert.True(ShadowPlan.ScreenRect(new Vector3(-1, -1, -11), new Vector3(1, 1, -9), view * proj, 1280, 720, out var r));
        Assert.True(r.X0 > 400 && r.X1 < 880 && r.Y0 > 100 && r.Y1 < 620, $"{r}");
        Assert.False(ShadowPlan.ScreenRect(new Vector3(-1, -1, -1), new Vector3(1, 1, 5), view * proj, 1280, 720, out _));
    }
    /// <summary>A shadow's box that reaches behind the camera (the ball's, just ahead of it) is cut at the near
    /// plane: every point of the box the camera can see lands inside its rectangle, and a box off to one side
    /// keeps to that side of the screen instead of taking all of it.</summary>
    [Fact]
    public void A_box_reaching_behind_the_camera_covers_only_what_of_it_can_be_seen()
    {
        // The game's camera at the origin looking along +z (x to the right, y up).
        var viewProj = Matrix4x4.Identity * Camera.Perspective(62, 16f / 9f, 0.1f, 400f);
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int crossing = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            var centre = new Vector3(R(-6, 6), R(-3, 3), R(-3, 8));
            var half = new Vector3(R(0.2f, 4), R(0.2f, 3), R(0.5f, 6));
            var min = centre - half;
            var max = centre + half;
            bool seen = ShadowPlan.VisibleScreenRect(min, max, viewProj, 1280, 720, out var rect);
            if (!ShadowPlan.ScreenRect(min, max, viewProj, 1280, 720, out _)) crossing++;
            for (int k = 0; k < 300; k++)
            {
                var p = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
                if (clip.Z < -clip.W || clip.W <= 0) continue; // before the near plane
                float sx = (clip.X / clip.W * 0.5f + 0.5f) * 1280, sy = (clip.Y / clip.W * 0.5f + 0.5f) * 720;
                if (sx < 0 || sy < 0 || sx >= 1280 || sy >= 720) continue;
                Assert.True(seen && sx >= rect.X0 && sx <= rect.X1 && sy >= rect.Y0 && sy <= rect.Y1, $"trial {trial}: ({sx}, {sy}) of a box {min}..{max} is outside {rect}");
            }
        }
        Assert.True(crossing > 100, $"only {crossing} boxes reached behind the camera");

        // Off to the left, from behind the camera to ahead of it: the left part of the screen only.
        Assert.True(ShadowPlan.VisibleScreenRect(new Vector3(-6, -1, -3), new Vector3(-3, 1, 4), viewProj, 1280, 720, out var left));
        Assert.True(left.X1 < 640 && left.X0 == 0, $"{left}");
        // Wholly behind it: nothing.
        Assert.False(ShadowPlan.VisibleScreenRect(new Vector3(-2, -2, -9), new Vector3(2, 2, -1), viewProj, 1280, 720, out _));
    }
}
