using System.Numerics;

namespace Rollstar.Engine;

/// <summary>A perspective camera looking along its object's forward axis (+z) with +y up. The main camera is the
/// first active camera on an object tagged "MainCamera". Screen positions are pixels, x right, y up.
/// The sky is a vertical gradient from <see cref="backgroundColor"/> at the horizon to <see cref="skyColor"/>
/// overhead; distant geometry fades into the horizon colour between <see cref="fogStart"/> and <see cref="fogEnd"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one (<see cref="Main"/>).</summary>
    public const string MainCameraTag = "MainCamera";
    float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Distance to the near clipping plane; nothing closer is drawn.</summary>
    public float nearClipPlane { get; set; } = 0.3f;
    /// <summary>Distance to the far clipping plane; nothing further is drawn.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Width divided by height: the screen's unless set; <see cref="ResetAspect"/> goes back to the screen's.</summary>
    public float aspect
    {
        get => _aspect ?? ScreenAspect;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Goes back to the screen's aspect ratio.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Horizon colour of the sky; also the fog colour and the clear colour.</summary>
    public Color backgroundColor { get; set; } = new(0.78f, 0.86f, 0.93f);
    /// <summary>Colour of the sky straight overhead.</summary>
    public Color skyColor { get; set; } = new(0.36f, 0.58f, 0.86f);
    /// <summary>Distance at which fog begins.</summary>
    public float fogStart { get; set; } = 40f;
    /// <summary>Distance at which geometry has faded fully into the horizon colour.</summary>
    public float fogEnd { get; set; } = 220f;

    Vector2 ScreenSize
    {
        get
        {
            var s = GameObject is null ? new Vector2(1280, 720) : World.Input.ScreenSize;
            return s.X > 0 && s.Y > 0 ? s : new Vector2(1280, 720);
        }
    }

    float ScreenAspect { get { var s = ScreenSize; return s.X / s.Y; } }

    /// <summary>The screen width in pixels, from this frame's input.</summary>
    public int pixelWidth => (int)ScreenSize.X;
    /// <summary>The screen height in pixels, from this frame's input.</summary>
    public int pixelHeight => (int)ScreenSize.Y;

    /// <summary>The main camera of the world that is stepping on this thread.</summary>
    public static Camera? Main => World.Current is { } w ? MainIn(w) : null;

    /// <summary>The first active camera (in creation order) on an object tagged "MainCamera".</summary>
    public static Camera? MainIn(World world)
    {
        Camera? best = null;
        foreach (var c in world.Rendering().Cameras)
            if (c.GameObject.Tag == MainCameraTag && c.GameObject.ActiveInHierarchy && (best is null || c.GameObject.Serial < best.GameObject.Serial))
                best = c;
        return best;
    }

    /// <summary>World to camera space (camera space: x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (depth -1 at the near plane, 1 at the far plane; w = distance ahead).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>A perspective projection with a vertical field of view of <paramref name="fovDegrees"/>, depth -1 at <paramref name="near"/> and 1 at <paramref name="far"/>.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Pixel position (x right, y up) and distance ahead of the camera (negative: behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var clip = Vector4.Transform(new Vector4(position, 1), ViewMatrix * ProjectionMatrix);
        var s = ScreenSize;
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, 0);
        return new Vector3((clip.X / clip.W + 1) / 2 * s.X, (clip.Y / clip.W + 1) / 2 * s.Y, clip.W);
    }

    /// <summary>The ray from the camera through a pixel (x right, y up).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = ScreenSize;
        float nx = pixel.X / s.X * 2 - 1, ny = pixel.Y / s.Y * 2 - 1;
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>Adds the camera to the world's render registry.</summary>
    protected override void OnEnable() => World.Rendering().Add(this);
    /// <summary>Takes the camera out of the world's render registry.</summary>
    protected override void OnDisable() => World.Rendering().Remove(this);
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
