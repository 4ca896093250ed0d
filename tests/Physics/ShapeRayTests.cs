using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// Rays meet boxes, balls and capsules in closed form. Whatever the collider's place on its body
/// (turned, moved off the centre, scaled), a ray must find what the iterative cast over the
/// shape's support points finds: hit or miss, the distance, and the normal.
/// </summary>
public class ShapeRayTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_closed_form_ray_agrees_with_the_iterative_cast(string kind)
    {
        SceneObject body = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            body = s.CreateObject("body", new Vector3(3f, 2f, -1f), new Vector3(10f, 35f, -20f));
            body.AddComponent<RigidBody>(rb => { rb.Mass = 10f; rb.IsKinematic = true; });
            var part = s.CreateObject("part", body);
            part.Transform.LocalPosition = new Vector3(0.4f, -0.3f, 0.7f);
            part.Transform.LocalEulerAngles = new Vector3(25f, -40f, 70f);
            part.Transform.LocalScale = new Vector3(1.3f, 0.8f, 1.1f);
            switch (kind)
            {
                case "box": part.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.5f, 0.6f, 2.2f); b.Center = new Vector3(0.1f, 0.2f, 0f); }); break;
                case "sphere": part.AddComponent<SphereCollider>(c => { c.Radius = 0.7f; c.Center = new Vector3(0f, 0.3f, 0f); }); break;
                default: part.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); }); break;
            }
        });
        host.Frames(1);
        var shape = (PhysicsSystem.ColliderShape)body.FindChild("part")!.GetComponent<Collider>()!.Entry!.Shapes.Single();
        var jb = shape.RigidBody!;
        var orientation = jb.Orientation;
        var position = jb.Position;

        var rng = new Random(11);
        int hits = 0, misses = 0, inside = 0;
        var wrong = new List<string>();
        for (int i = 0; i < 4000; i++)
        {
            // From all about the shape, some starting inside it, aimed near its middle or anywhere.
            float reach = i % 4 == 0 ? 0.6f : 3f;
            var origin = position + new JVector(Spread(rng, reach), Spread(rng, reach), Spread(rng, reach));
            var aim = i % 2 == 0 ? position + new JVector(Spread(rng, 1f), Spread(rng, 1f), Spread(rng, 1f)) : origin + new JVector(Spread(rng, 1f), Spread(rng, 1f), Spread(rng, 1f));
            var dir = (aim - origin) * (0.5f + (float)rng.NextDouble() * 2f); // not of unit length
            if (dir.LengthSquared() < 1e-6f) continue;

            bool closed = shape.RayCast(origin, dir, out var n1, out float l1);
            bool iterative = NarrowPhase.RayCast(shape, orientation, position, origin, dir, out float l2, out var n2);
            if (closed != iterative)
            {
                // Only a ray that grazes the surface may be judged differently.
                if (!Grazes(shape, orientation, position, origin, dir, closed ? l1 : l2)) wrong.Add($"ray {i}: closed {closed}, iterative {iterative}");
                continue;
            }
            if (!closed) { misses++; continue; }
            if (l2 == 0f) { inside++; if (l1 != 0f || n1 != JVector.Zero) wrong.Add($"ray {i}: from inside, closed gave {l1}"); continue; }
            hits++;
            float scale = dir.Length();
            if (MathF.Abs(l1 - l2) * scale > 2e-3f && Chord(shape, orientation, position, origin, dir, l2) > 0.05f)
                wrong.Add($"ray {i}: distance {l1 * scale} against {l2 * scale}");
            else if ((n1 - n2).Length() > 0.05f && !NearEdge(shape, orientation, position, origin, dir, n2)) wrong.Add($"ray {i}: normal {n1} against {n2}");
        }
        Assert.True(hits > 300 && misses > 300 && inside > 20, $"{hits} hits, {misses} misses, {inside} from inside");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    private static float Spread(Random rng, float half) => ((float)rng.NextDouble() * 2f - 1f) * half;

    /// <summary>Whether the ray passes within a hair of the surface (a tangent), where either answer is fair.</summary>
    private static bool Grazes(RigidBodyShape shape, in JQuaternion o, in JVector p, in JVector origin, in JVector dir, float lambda)
    {
        var side = JVector.Normalize(JVector.Cross(dir, new JVector(0.3f, 1f, 0.2f)));
        for (int k = 0; k < 4; k++)
        {
            var nudge = (k < 2 ? side : JVector.Normalize(JVector.Cross(dir, side))) * (k % 2 == 0 ? 2e-3f : -2e-3f);
            bool a = NarrowPhase.RayCast(shape, o, p, origin + nudge, dir, out _, out _);
            bool b = shape.RayCast(origin + nudge, dir, out _, out _);
            if (a != b || a != NarrowPhase.RayCast(shape, o, p, origin, dir, out _, out _)) return true;
        }
        return false;
    }

    /// <summary>
    /// How long a stretch of the ray lies inside the shape, entering at <paramref name="lambda"/>.
    /// Where it only skims the surface, the iterative cast's tolerance moves the entry a long way.
    /// </summary>
    private static float Chord(RigidBodyShape shape, in JQuaternion o, in JVector p, in JVector origin, in JVector dir, float lambda)
    {
        var far = origin + (lambda + 20f / dir.Length()) * dir;
        NarrowPhase.RayCast(shape, o, p, far, -1f * dir, out float back, out _);
        return ((far - origin) - back * dir).Length() - lambda * dir.Length();
    }

    /// <summary>Whether the ray meets the surface near an edge, where the normal of either face is right.</summary>
    private static bool NearEdge(RigidBodyShape shape, in JQuaternion o, in JVector p, in JVector origin, in JVector dir, in JVector normal)
    {
        var side = JVector.Normalize(JVector.Cross(dir, new JVector(0.3f, 1f, 0.2f)));
        var other = JVector.Normalize(JVector.Cross(dir, side));
        foreach (var nudge in new[] { side, -1f * side, other, -1f * other })
            if (NarrowPhase.RayCast(shape, o, p, origin + nudge * 5e-3f, dir, out _, out var n) && (n - normal).Length() > 0.05f) return true;
        return false;
    }
}

/// <summary>
/// Zones test their neighbours' shapes for overlap every step; two boxes shown apart along a face
/// normal skip the iterative test. That shortcut must never call apart two boxes that overlap.
/// </summary>
public class BoxesApartTests
{
    [Fact]
    public void Boxes_called_apart_never_overlap_and_most_that_are_apart_are_called_so()
    {
        SceneObject a = null!, b = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            a = s.CreateObject("a", new Vector3(0, 0, 0), Vector3.Zero);
            var part = s.CreateObject("part", a);
            part.Transform.LocalPosition = new Vector3(0.3f, 0.2f, -0.1f);
            part.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            part.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.4f, 1.6f, 0.8f); c.IsTrigger = true; });
            b = s.CreateObject("b", new Vector3(0, -0.5f, 0), new Vector3(0f, 12f, 0f));
            b.AddComponent<BoxCollider>(c => c.Size = new Vector3(8f, 1f, 3f));
        });
        host.Frames(1);
        var sa = a.FindChild("part")!.GetComponent<Collider>()!.Entry!.Shapes.Single();
        var sb = b.GetComponent<Collider>()!.Entry!.Shapes.Single();
        var ob = sb.RigidBody!.Orientation; var pb = sb.RigidBody.Position;
        var rng = new Random(3);
        int apart = 0, calledApart = 0, overlapping = 0;
        var wrong = new List<string>();
        for (int i = 0; i < 20000; i++)
        {
            // About the slab, often just above or beside it, turned every way.
            var pa = new JVector(((float)rng.NextDouble() * 2f - 1f) * 6f, (float)rng.NextDouble() * 2.5f - 0.6f, ((float)rng.NextDouble() * 2f - 1f) * 3.5f);
            var axis = JVector.Normalize(new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var oa = i % 3 == 0 ? JQuaternion.CreateRotationY((float)rng.NextDouble() * 6.3f)
                                : JQuaternion.CreateFromAxisAngle(axis, (float)rng.NextDouble() * 6.3f);
            bool overlap = NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
            bool called = PhysicsSystem.BoxesApart(sa, oa, pa, sb, ob, pb);
            if (overlap) overlapping++; else apart++;
            if (called) calledApart++;
            if (called && overlap) wrong.Add($"{pa} {oa}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} overlapping pairs called apart, e.g. {wrong.FirstOrDefault()}");
        Assert.True(overlapping > 2000 && calledApart > apart / 2, $"{overlapping} overlapping, {apart} apart of which {calledApart} called so");
    }
}
