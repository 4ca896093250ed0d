using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A walker's upright capsule meets the city's boxes in closed form. Wherever it stands about a
/// turned box (on its top, against a wall, over an edge or a corner, beneath it, sunk into it),
/// it must touch when the world's own iterative test says so, with the same normal and depth.
/// </summary>
public class CapsuleContactTests
{
    [Theory]
    [InlineData(0f, 0f)]     // a box square to the world
    [InlineData(37f, 0f)]    // a box turned about the vertical
    [InlineData(37f, 15f)]   // a tilted box (a ramp): the capsule is not upright to it and is left to the world
    public void The_closed_form_agrees_with_the_iterative_test(float yaw, float tilt)
    {
        SceneObject slab = null!, walker = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            slab = s.CreateObject("slab", new Vector3(4f, 1f, -2f), new Vector3(tilt, yaw, 0f));
            slab.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3f, 0.8f, 2f); b.Center = new Vector3(0.3f, 0.1f, -0.2f); });
            walker = s.CreateObject("walker", new Vector3(0f, 5f, 0f), new Vector3(0f, 80f, 0f));
            walker.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
            walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        });
        host.Frames(1);
        var box = (PhysicsSystem.ColliderShape)slab.GetComponent<Collider>()!.Entry!.Shapes.Single();
        var cap = (PhysicsSystem.ColliderShape)walker.GetComponent<Collider>()!.Entry!.Shapes.Single();
        var boxBody = box.RigidBody!;
        var boxAt = boxBody.Position; var boxTurn = boxBody.Orientation;
        var capTurn = cap.RigidBody!.Orientation;
        var centre = boxAt + JVector.Transform(box.Translation, boxTurn);

        var rng = new Random(3);
        int touching = 0, apart = 0, deep = 0, notUpright = 0;
        var wrong = new List<string>();
        for (int i = 0; i < 5000; i++)
        {
            // Feet anywhere within a metre or so of the box, from well below it to above it.
            var feet = centre + new JVector(Spread(rng, 2.4f), Spread(rng, 1.6f) - 0.9f, Spread(rng, 1.9f));
            var meet = PhysicsSystem.UprightCapsuleOnBox(cap, capTurn, feet, box, boxTurn, boxAt, out var n, out var onBox, out var onCapsule, out _, out _);
            bool iterative = NarrowPhase.MprEpa(box, cap, boxTurn, capTurn, boxAt, feet, out var pa, out var pb, out var n2, out float pen2);
            if (meet == PhysicsSystem.CapsuleMeets.NotUpright) { notUpright++; continue; }
            bool closed = meet == PhysicsSystem.CapsuleMeets.Touching;
            float pen = closed ? JVector.Dot(onBox - onCapsule, n) : 0f;
            if (closed != iterative)
            {
                // Only a capsule that all but grazes the box may be judged differently.
                if ((closed ? pen : pen2) > 2e-3f) wrong.Add($"feet {i}: closed {closed} ({pen}), iterative {iterative} ({pen2})");
                continue;
            }
            if (!closed) { apart++; continue; }
            touching++;
            if (pen > 0.2f) deep++;
            // Where two faces are about as shallow (a capsule sunk at a box's edge) either is right.
            if (MathF.Abs(pen - pen2) > 3e-3f) wrong.Add($"feet {i}: depth {pen} against {pen2}");
            else if ((n - n2).Length() > 0.03f && pen > 0.01f && !EitherFace(box, cap, boxTurn, capTurn, boxAt, feet, n)) wrong.Add($"feet {i}: normal {n} against {n2}");
        }
        if (tilt != 0f) { Assert.Equal(5000, notUpright); return; }
        Assert.True(touching > 300 && apart > 300 && deep > 30, $"{touching} touching ({deep} deep), {apart} apart");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    private static float Spread(Random rng, float half) => ((float)rng.NextDouble() * 2f - 1f) * half;

    /// <summary>Whether moving the capsule out along <paramref name="normal"/> by the world's depth frees it as well (two faces tie).</summary>
    private static bool EitherFace(PhysicsSystem.ColliderShape box, PhysicsSystem.ColliderShape cap, in JQuaternion ob, in JQuaternion oc, in JVector pb, in JVector feet, in JVector normal)
    {
        NarrowPhase.MprEpa(box, cap, ob, oc, pb, feet, out _, out _, out _, out float pen);
        return !NarrowPhase.MprEpa(box, cap, ob, oc, pb, feet + normal * (pen + 5e-3f), out _, out _, out _, out _);
    }
}
