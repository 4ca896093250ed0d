using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>
/// The people model's ragdoll: eleven bodies on its joints (pelvis, torso, head, upper and lower
/// arms and legs), each with a collider shaped like its part and a joint to the bone above with
/// limits a body can bend to. Everything starts asleep — bodies switched off and kinematic,
/// colliders off — so a living person costs the physics nothing; whoever lets it fall switches
/// the bodies on, makes them move freely and turns the colliders on.
/// </summary>
public static class HumanoidRagdoll
{
    private static int _groups;

    /// <summary>The parts: the bone that carries each body, the bone it hangs from, and its mass in kilograms.</summary>
    private static readonly (string bone, string? parent, float mass)[] Bones =
    {
        ("hips", null, 12f), ("spine", "hips", 20f), ("neck", "spine", 6f),
        ("upperarm_L", "spine", 2.5f), ("forearm_L", "upperarm_L", 2f),
        ("upperarm_R", "spine", 2.5f), ("forearm_R", "upperarm_R", 2f),
        ("thigh_L", "hips", 8f), ("shin_L", "thigh_L", 4f),
        ("thigh_R", "hips", 8f), ("shin_R", "thigh_R", 4f),
    };

    /// <summary>Adds the ragdoll to a model made by <see cref="Humanoid.Build"/> of build <paramref name="build"/>; returns its root (the hips).</summary>
    public static Transform Add(SceneObject model, float build)
    {
        float b = Math.Clamp(build, 0.7f, 1.4f);
        int group = Interlocked.Increment(ref _groups);
        var bodies = new Dictionary<string, RigidBody>();
        foreach (var (bone, parent, mass) in Bones)
        {
            var o = model.Transform.FindDeep(bone)!.Object;
            var body = o.AddComponent<RigidBody>(rb =>
            {
                rb.Mass = mass;
                rb.IsKinematic = true;
                rb.CollisionGroup = group;
                rb.Drag = 0.05f;
                rb.AngularDrag = 0.6f;
            });
            body.Enabled = false;
            bodies[bone] = body;
            AddShape(o, bone, b);
            if (parent is null) continue;
            var connected = bodies[parent];
            o.AddComponent<RagdollJoint>(j =>
            {
                j.ConnectedBody = connected;
                switch (bone)
                {
                    case "spine": j.Axis = Vector3.UnitY; j.SwingLimit = 35f; j.TwistLimit = 25f; break;
                    case "neck": j.Axis = Vector3.UnitY; j.SwingLimit = 40f; j.TwistLimit = 45f; break;
                    case "upperarm_L" or "upperarm_R": j.SwingLimit = 80f; j.TwistLimit = 50f; break;
                    case "thigh_L" or "thigh_R": j.SwingLimit = 55f; j.TwistLimit = 20f; break;
                    // Elbows fold forwards (a turn about X below zero), knees backwards (above zero).
                    case "forearm_L" or "forearm_R": j.Kind = RagdollJointKind.Hinge; j.MinAngle = -135f; j.MaxAngle = 8f; break;
                    case "shin_L" or "shin_R": j.Kind = RagdollJointKind.Hinge; j.MinAngle = -5f; j.MaxAngle = 130f; break;
                }
            });
        }
        return bodies["hips"].Transform;
    }

    private static void AddShape(SceneObject o, string bone, float b)
    {
        Collider c = bone switch
        {
            "hips" => Box(o, new(0, 0.02f, 0), new(0.3f * b, 0.2f, 0.2f * b)),
            "spine" => Box(o, new(0, 0.25f, 0), new(0.36f * b, 0.44f, 0.2f * b)),
            "neck" => o.AddComponent<SphereCollider>(s => { s.Center = new Vector3(0, 0.18f, 0.005f); s.Radius = 0.11f; }),
            "upperarm_L" or "upperarm_R" => Box(o, new(0, -0.13f, 0), new(0.085f * b, 0.27f, 0.09f * b)),
            "forearm_L" or "forearm_R" => Box(o, new(0, -0.18f, 0), new(0.07f * b, 0.34f, 0.075f * b)),
            "thigh_L" or "thigh_R" => Box(o, new(0, -0.21f, 0), new(0.13f * b, 0.42f, 0.14f * b)),
            _ => Box(o, new(0, -0.23f, 0.02f), new(0.1f * b, 0.46f, 0.13f * b)),
        };
        c.Friction = 0.8f;
        c.Enabled = false;
    }

    private static BoxCollider Box(SceneObject o, Vector3 centre, Vector3 size) =>
        o.AddComponent<BoxCollider>(bc => { bc.Center = centre; bc.Size = size; });
}
