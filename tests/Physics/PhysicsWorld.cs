/*
 * Builds the host, ground and car that the physics tests share. Make adds the physics before it
 * loads the scene, and the caller disposes the host.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>A headless game with the real physics and one scene built by the test.</summary>
internal static class PhysicsWorld
{
    public static GameHost Make(Action<Scene> build)
    {
        var host = new GameHost();
        host.AddSystem(new PhysicsSystem());
        host.RegisterScene(0, "physics test", build);
        host.LoadSceneNow(0);
        return host;
    }

    public static SceneObject Ground(Scene s, float size = 400f)
    {
        // One metre thick and centred at -0.5, so the top is at y = 0, which the tests' heights
        // rely on.
        var g = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        return g;
    }

    public static SceneObject Car(Scene s, Vector3 position, float power = 60f, float limit = 80f, string name = "car")
    {
        var car = s.CreateObject(name, position, Vector3.Zero);
        car.Tag = "Vehicle";
        car.AddComponent<RigidBody>(rb => rb.Mass = 1200f);
        // The box spans 0.4 to 1.1 m above the car's origin.
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.7f, 4.2f); b.Center = new Vector3(0, 0.75f, 0); });
        car.AddComponent<CarController>(c => { c.EnginePower = power; c.MaxForwardSpeed = limit; });
        return car;
    }
}
