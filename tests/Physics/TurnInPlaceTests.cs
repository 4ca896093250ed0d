using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A walker's upright capsule turned about the vertical looks the same to the world, so only its
/// heading is changed. It must still face where it was turned, stand where it stood and be found
/// by rays; a body of another shape turned the same way must still be refitted where it now lies.
/// </summary>
public class TurnInPlaceTests
{
    [Fact]
    public void A_walker_turned_on_the_spot_faces_the_turn_and_stays_put_and_a_turned_plank_is_found_where_it_now_lies()
    {
        SceneObject walker = null!, plank = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            walker = s.CreateObject("walker", new Vector3(0f, 0f, 0f), Vector3.Zero);
            walker.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
            walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
            plank = s.CreateObject("plank", new Vector3(10f, 0.25f, 0f), Vector3.Zero);
            plank.AddComponent<RigidBody>(rb => { rb.Mass = 20f; rb.FreezeRotation = true; });
            plank.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 0.5f, 0.4f));
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(1.0);
        var walkerBody = walker.GetComponent<RigidBody>()!;
        var plankBody = plank.GetComponent<RigidBody>()!;
        float standing = walker.Transform.Position.Y;

        float heading = 0f;
        for (int i = 0; i < 45; i++)
        {
            heading += 2f;
            walkerBody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
            host.Frames(1);
        }
        var facing = Vector3.Transform(Vector3.UnitZ, walker.Transform.Rotation);
        Assert.True(MathF.Abs(facing.X - 1f) < 1e-3f && MathF.Abs(facing.Z) < 1e-3f, $"facing {facing} after a quarter turn");
        Assert.True(MathF.Abs(walker.Transform.Position.Y - standing) < 0.01f, $"stood at {standing}, now at {walker.Transform.Position.Y}");
        Assert.True(physics.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, 5f, out var hit) && hit.Collider.Object == walker);

        // Lying along X the plank is met 1.5 m off its centre along X; turned a quarter it is not, but is along Z.
        Assert.True(physics.Raycast(new Vector3(11.5f, 3f, 0f), -Vector3.UnitY, 5f, out hit) && hit.Collider.Object == plank);
        plankBody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.False(physics.Raycast(new Vector3(11.5f, 3f, 0f), -Vector3.UnitY, 2.6f, out _));
        Assert.True(physics.Raycast(new Vector3(10f, 3f, 1.5f), -Vector3.UnitY, 5f, out hit) && hit.Collider.Object == plank);
    }
}
