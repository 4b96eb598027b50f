using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;

namespace Rollstar.Game.Tests.Control;

/// <summary>Real physics fixtures for the sphere controller: static boxes and a sphere with a rigid body.</summary>
public static class SphereRig
{
    public const int StairsLayer = 9;
    public const int PlayerLayer = 8;

    /// <summary>A static box; rotation in Euler degrees.</summary>
    public static GameObject Box(World w, string name, Vector3 center, Vector3 size, Vector3 euler = default, int layer = 0)
    {
        var go = new GameObject(w, name) { Layer = layer };
        go.Transform.Position = center;
        go.Transform.Rotation = Rotation.Euler(euler);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Flat ground whose top is at y = 0.</summary>
    public static GameObject Ground(World w, float size = 60f) => Box(w, "ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>A sphere of radius 0.5 with a rigid body and the controller, set up by <paramref name="configure"/>.</summary>
    public static MovingSphere Sphere(World w, Vector3 position, Action<MovingSphere>? configure = null)
    {
        var go = new GameObject(w, "sphere") { Layer = PlayerLayer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.NeverSleep = true;
        var sphere = go.AddComponent<MovingSphere>();
        // The probe starts inside the sphere's own collider; keep it off the sphere's layer.
        sphere.probeMask = LayerMask.AllBut(PlayerLayer);
        configure?.Invoke(sphere);
        return sphere;
    }

    /// <summary>A ramp rising toward +z at the given angle, its top surface passing through the origin line at <paramref name="at"/>.</summary>
    public static GameObject Ramp(World w, float degrees, Vector3 at, float length = 20f, float width = 8f, int layer = 0)
    {
        // Positive pitch tilts +z downward, so a ramp that rises toward +z has a negative pitch.
        var rot = Rotation.Euler(-degrees, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var go = new GameObject(w, $"ramp {degrees}") { Layer = layer };
        go.Transform.Position = at - up * 0.5f;
        go.Transform.Rotation = rot;
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 1, length);
        return go;
    }
}
