using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void Main_camera_is_the_first_active_tagged_camera()
    {
        Camera? first = null, second = null;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var untagged = new GameObject(w, "Other");
            untagged.AddComponent<Camera>();
            var a = new GameObject(w, "A") { Tag = "MainCamera" };
            first = a.AddComponent<Camera>();
            var b = new GameObject(w, "B") { Tag = "MainCamera" };
            second = b.AddComponent<Camera>();
        });
        Assert.Same(first, Camera.MainIn(world));
        first!.GameObject.SetActive(false);
        Assert.Same(second, Camera.MainIn(world));
        second!.Enabled = false;
        Assert.Null(Camera.MainIn(world));
        using (world.Enter()) Assert.Null(Camera.Main);
    }

    [Fact]
    public void Camera_projects_points_to_pixels_and_back()
    {
        Camera cam = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var go = new GameObject(w, "Cam") { Tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            go.Transform.Position = new Vector3(0, 0, -10);
        });
        run.Input.ScreenSize = new Vector2(800, 600);
        run.Frame();
        Assert.Equal(800f / 600f, cam.aspect, 5);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(400, centre.X, 3);
        Assert.Equal(300, centre.Y, 3);
        Assert.Equal(10, centre.Z, 3);
        // +x is right and +y is up on screen.
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(p.X > 400 && p.Y > 300);
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        var hit = ray.GetPoint(Vector3.Distance(ray.Origin, new Vector3(1, 1, 0)));
        Assert.True(Vector3.Distance(hit, new Vector3(1, 1, 0)) < 1e-3f);
        cam.aspect = 2f;
        Assert.Equal(2f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(800f / 600f, cam.aspect, 5);
    }

    [Fact]
    public void Static_version_changes_with_the_static_set_only()
    {
        MeshRenderer moving = null!, fixedOne = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            moving = MeshRenderer.AddTo(new GameObject(w, "Ball"), MeshBuilder.Sphere(), new Material());
            fixedOne = MeshRenderer.AddTo(new GameObject(w, "Track"), MeshBuilder.Cube(), new Material(), isStatic: true);
        });
        var reg = world.Rendering();
        Assert.Equal(2, reg.Renderers.Count);
        int v = reg.StaticVersion;
        moving.Material = new Material();
        moving.Enabled = false;
        Assert.Equal(v, reg.StaticVersion);
        Assert.Single(reg.Renderers);
        fixedOne.Material = new Material();
        Assert.NotEqual(v, v = reg.StaticVersion);
        world.Destroy(fixedOne.GameObject);
        run.Frame();
        Assert.NotEqual(v, reg.StaticVersion);
        Assert.Empty(reg.Renderers);
    }

    [Fact]
    public void Renderers_stay_in_enable_order_as_some_leave_and_come_back()
    {
        var rs = new List<MeshRenderer>();
        var (world, run) = TestWorld.WithScene(w =>
        {
            for (int i = 0; i < 6; i++)
                rs.Add(MeshRenderer.AddTo(new GameObject(w, "R" + i), MeshBuilder.Cube(), new Material(), isStatic: i % 2 == 0));
        });
        var reg = world.Rendering();
        Assert.Equal(rs, reg.Renderers);
        rs[1].Enabled = false;
        rs[4].GameObject.SetActive(false);
        rs[1].Enabled = false; // a second disable changes nothing
        Assert.Equal(new[] { rs[0], rs[2], rs[3], rs[5] }, reg.Renderers);
        int v = reg.StaticVersion;
        rs[4].GameObject.SetActive(true);
        Assert.NotEqual(v, reg.StaticVersion);
        rs[0].Enabled = false;
        rs[1].Enabled = true;
        Assert.Equal(new[] { rs[2], rs[3], rs[5], rs[4], rs[1] }, reg.Renderers);
        world.Destroy(rs[3].GameObject);
        run.Frame();
        Assert.Equal(new[] { rs[2], rs[5], rs[4], rs[1] }, reg.Renderers);
        rs[2].Enabled = false;
        rs[2].Enabled = true;
        Assert.Equal(new[] { rs[5], rs[4], rs[1], rs[2] }, reg.Renderers);
    }
}
