using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive yaw turns +z toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch turns +z toward -y
    [InlineData(30, 90, 0, 0.8660254, -0.5, 0)]
    public void Euler_convention_matches_the_game(float x, float y, float z, float fx, float fy, float fz)
    {
        var w = new World();
        var go = new GameObject(w, "o");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-20, 350, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 270, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        var q2 = Rotation.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Parenting_keeps_world_placement_or_local_values_on_request()
    {
        var w = new World();
        var parent = new GameObject(w, "p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(w, "c");
        child.Transform.Position = new Vector3(10, 0, 4);
        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(1, 1, 1), child.Transform.LossyScale);

        var other = new GameObject(w, "o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(12, 0, 0), other.Transform.Position); // +z of a yaw-90 parent is +x, scaled by 2
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        Assert.Same(other.Transform, parent.Transform.GetChild(1));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_world_up()
    {
        var w = new World();
        var cam = new GameObject(w, "cam");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), cam.Transform.Forward);
        Assert.True(cam.Transform.Up.Y > 0);
        Near(Vector3.UnitX, cam.Transform.Right);
        cam.Transform.LookAt(new Vector3(0, -100, -10)); // straight down: still a valid rotation
        Near(-Vector3.UnitY, cam.Transform.Forward);
    }

    [Fact]
    public void Rotate_about_a_local_axis()
    {
        var w = new World();
        var o = new GameObject(w, "o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.Transform.Rotate(Vector3.UnitX, 90f);
        Near(-Vector3.UnitY, o.Transform.Forward);
    }
}

public class MathfTests
{
    [Fact]
    public void Smooth_damp_with_no_time_passing_moves_nothing_and_stays_finite()
    {
        float v = 0f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref v, 0.3f, 0f));
        Assert.Equal(0f, v);
        v = 2f;
        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref v, 0.3f, 0f));
        Assert.Equal(2f, v);
        float towards = Mathf.SmoothDamp(0f, 10f, ref v, 0.3f, 1f / 60f);
        Assert.InRange(towards, 0f, 10f);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Lerp_angle_takes_the_short_way_and_clamps(float a, float b, float t, float expected)
        => Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);
}
