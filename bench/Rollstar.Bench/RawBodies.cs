using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Rollstar.Bench;

/// <summary>One body of the game's physics world as built, enough to make it again with the library alone: the
/// anchor the level builds are held to.</summary>
internal sealed record RawBody(JVector Position, JQuaternion Orientation, bool Static, RawBox[] Boxes)
{
    /// <summary>Every body of <paramref name="sim"/> but its null body, with its boxes and spheres.</summary>
    public static RawBody[] From(JWorld sim)
    {
        var list = new List<RawBody>();
        foreach (var body in sim.RigidBodies)
        {
            if (body == sim.NullBody) continue;
            var boxes = new List<RawBox>();
            foreach (var shape in body.Shapes)
            {
                switch (shape)
                {
                    case TransformedShape { OriginalShape: BoxShape box } t: boxes.Add(new RawBox(box.Size, false, true, t.Translation, t.Transformation)); break;
                    case TransformedShape { OriginalShape: SphereShape ball } t: boxes.Add(new RawBox(new JVector(ball.Radius, 0, 0), true, true, t.Translation, t.Transformation)); break;
                    case BoxShape box: boxes.Add(new RawBox(box.Size, false, false, JVector.Zero, JMatrix.Identity)); break;
                    case SphereShape ball: boxes.Add(new RawBox(new JVector(ball.Radius, 0, 0), true, false, JVector.Zero, JMatrix.Identity)); break;
                }
            }

            list.Add(new RawBody(body.Position, body.Orientation, body.MotionType == MotionType.Static, boxes.ToArray()));
        }

        return list.ToArray();
    }

    /// <summary>The library alone makes every one of <paramref name="bodies"/> and steps once: the raw cost of the
    /// level's physics.</summary>
    public static JWorld Make(RawBody[] bodies)
    {
        var sim = new JWorld { Gravity = JVector.Zero };
        var shapes = new List<RigidBodyShape>();
        foreach (var b in bodies)
        {
            var body = sim.CreateRigidBody();
            if (b.Static) body.MotionType = MotionType.Static;
            body.Position = b.Position;
            body.Orientation = b.Orientation;
            shapes.Clear();
            foreach (var s in b.Boxes)
            {
                RigidBodyShape inner = s.Sphere ? new SphereShape(s.Size.X) : new BoxShape(s.Size);
                shapes.Add(s.Placed ? new TransformedShape(inner, s.Translation, s.Turn) : inner);
            }
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        sim.Step(0.02f, false);
        return sim;
    }
}

/// <summary>A box or sphere (radius in X) of a <see cref="RawBody"/>, placed on the body or not.</summary>
internal readonly record struct RawBox(JVector Size, bool Sphere, bool Placed, JVector Translation, JMatrix Turn);
