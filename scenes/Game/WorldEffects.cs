using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>The city's moving details: the smoke from the player's exhaust, the fountains' water, the spinning door signs.</summary>
public static class WorldEffects
{
    /// <summary>Where the tail pipe ends, in the car's own frame: under the rear bumper, right of centre.</summary>
    public static readonly Vector3 TailPipe = new(0.5f, -0.3f, CarModel.RearZ - 0.05f);

    /// <summary>The exhaust smoke: a puff stream out of the tail pipe that the car shows while the player drives.</summary>
    public static SceneObject AddExhaust(SceneObject car)
    {
        // On the car itself, so that it goes wherever the car is put when the scene starts.
        var smoke = car.CreateChild("normalExhaustGas1", TailPipe);
        // The stream leaves backwards: the emitter's up axis along the car's -Z.
        smoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 40f; p.Lifetime = 1.4f; p.Speed = 1.2f; p.Spread = 14f;
            p.Size = 0.2f; p.EndSize = 1.0f; p.Gravity = -0.35f; p.MaxParticles = 100;
            p.StartColor = new Color(0.78f, 0.78f, 0.8f, 0.55f);
            p.EndColor = new Color(0.9f, 0.9f, 0.92f, 0f);
        });
        smoke.SetActive(false);
        car.AddComponent<Exhaust_Gas_control>(e => e.normalExhaustGas1 = smoke);
        return smoke;
    }

    /// <summary>The jet of a fountain, off until the camera comes within reach.</summary>
    public static void AddFountainSpray(SceneObject fountain, SceneObject mainCamera)
    {
        var jet = fountain.CreateChild("fountain_spray", new Vector3(0, 2.45f, 0));
        jet.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnStart = false;
            p.EmissionRate = 200f; p.Lifetime = 1.4f; p.Speed = 6f; p.Spread = 15f;
            p.Size = 0.26f; p.EndSize = 0.14f; p.Gravity = 9.81f; p.MaxParticles = 360;
            p.StartColor = new Color(0.85f, 0.93f, 1f, 0.75f);
            p.EndColor = new Color(0.6f, 0.78f, 0.95f, 0.15f);
        });
        jet.AddComponent<fountain_distance>(d => d.main_camera = mainCamera);
    }

    private static readonly Lazy<Mesh> SignMesh = new(() =>
    {
        // A flat diamond with a little arrow below it, seen from either side as it turns.
        var mb = new MeshBuilder();
        var gold = new Color(1f, 0.78f, 0.2f);
        mb.AddBox(Vector3.Zero, new Vector3(0.42f, 0.42f, 0.06f), gold);
        mb.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 4f);
        mb.AddBox(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.08f), new Color(1f, 0.95f, 0.75f));
        mb.Transform = Matrix4x4.Identity;
        mb.AddBox(new Vector3(0, -0.42f, 0), new Vector3(0.1f, 0.28f, 0.06f), gold);
        return mb.ToMesh("door_sign");
    });

    private static readonly Material SignMaterial = new("door_sign", Color.White) { Smoothness = 0.6f, Emission = new Color(0.35f, 0.27f, 0.06f) };

    /// <summary>A sign turning slowly above a door the player can go through.</summary>
    public static SceneObject AddDoorSign(SceneObject door)
    {
        var sign = door.CreateChild("door_sign", new Vector3(0, 3.3f, 0.3f));
        sign.AddComponent<MeshRenderer>(r => { r.Mesh = SignMesh.Value; r.Material = SignMaterial; r.CastShadows = false; });
        sign.AddComponent<Miss_check_rotate>();
        return sign;
    }
}
