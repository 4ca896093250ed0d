using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using Zorvak.Scenes.Game;

namespace Zorvak.Tests.Pedestrians;

/// <summary>
/// One of the city's pedestrians (the game's own template) standing on a patch of ground, on
/// the real physics, with cars the test places. Without <c>walkable</c> there is no mesh, so
/// the pedestrian stands where it is and distances stay exact; with it, a 60 m square to roam.
/// Rolls are set up with <see cref="Roll"/> just before the moment they are drawn.
/// </summary>
internal sealed class PedestrianStreet : IDisposable
{
    public PedestrianStreet(bool walkable = false, bool talking = false, float talkTimer = 0f, Action<AICharacterControl>? setUp = null)
    {
        Host = new GameHost();
        Host.AddSystem(new PhysicsSystem());
        Navigation = Host.AddSystem(new NavigationSystem());
        Host.AddSystem(new AnimationSystem());
        Host.AddSystem(new AudioSystem());
        Host.RegisterScene(0, "street", s =>
        {
            var g = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 200f));
        });
        Host.LoadSceneNow(0);
        if (walkable)
            Navigation.Mesh = NavMeshBuilder.Build(new[] { new NavPolygon(new[] { new Vector3(-30, 0, -30), new Vector3(-30, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, -30) }) });
        Pedestrian = Host.Scene.Instantiate(Zorvak.Scenes.Game.Pedestrians.Template, Vector3.Zero, Quaternion.Identity);
        Behaviour = Pedestrian.GetComponent<AICharacterControl>()!;
        // As a talking-pair spawner does: after creating it, before it starts.
        Behaviour.talk_mode = talking;
        Behaviour.talk_timer = talkTimer;
        setUp?.Invoke(Behaviour);
        Host.Frames(1);
    }

    public GameHost Host { get; }
    public NavigationSystem Navigation { get; }
    public SceneObject Pedestrian { get; }
    public AICharacterControl Behaviour { get; }
    public NavMeshAgent Agent => Pedestrian.GetComponent<NavMeshAgent>()!;
    public Animator Animator => Pedestrian.GetComponentInChildren<Animator>()!;
    public double Now => Host.Time.SceneTime;
    public bool Alive => Pedestrian.GetComponent<AICharacterControl>() is not null;

    /// <summary>A car standing <paramref name="distance"/> from the pedestrian along +X, its origin at the pedestrian's feet height.</summary>
    public SceneObject ParkedCar(float distance, string name = "car")
    {
        var car = Host.Scene.CreateObject(name, Pedestrian.Transform.Position + new Vector3(distance, 0, 0), Vector3.Zero);
        car.Tag = AICharacterControl.VehicleTag;
        return car;
    }

    /// <summary>
    /// A car body sliding at exactly <paramref name="speed"/> into the pedestrian from the side,
    /// its bumper <paramref name="gap"/> away: no gravity, no drag, so it meets it at that speed.
    /// </summary>
    public SceneObject MovingCar(float speed, float gap = 0.05f, string name = "car")
    {
        var p = Pedestrian.Transform.Position;
        var car = Host.Scene.CreateObject(name, new Vector3(p.X - 0.28f - gap - 1f, 0.9f, p.Z), Vector3.Zero);
        car.Tag = AICharacterControl.VehicleTag;
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 1.2f, 1.8f); b.Friction = 0f; });
        car.AddComponent<RigidBody>(rb =>
        {
            rb.Mass = 1200f; rb.UseGravity = false; rb.Drag = 0f; rb.AngularDrag = 0f; rb.FreezeRotation = true;
            rb.Velocity = new Vector3(speed, 0, 0);
        });
        return car;
    }

    /// <summary>Steps frame by frame until the scene clock reaches <paramref name="time"/>.</summary>
    public void RunTo(double time)
    {
        while (Now < time - 1e-9) Host.Frames(1);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (true) or <paramref name="until"/> passes (false).</summary>
    public bool RunUntil(Func<bool> condition, double until)
    {
        while (Now < until)
        {
            Host.Frames(1);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>The next integer draws, in order.</summary>
    public void Roll(params int[] values)
    {
        foreach (var v in values) Host.Random.Scripted.Enqueue(v);
    }

    /// <summary>When <paramref name="parameter"/> was first raised, stepping until <paramref name="until"/>; null if never.</summary>
    public double? FirstRaise(string parameter, double until)
    {
        int seen = Animator.RaisedHistory.Count(p => p == parameter);
        while (Now < until)
        {
            Host.Frames(1);
            if (Animator.RaisedHistory.Count(p => p == parameter) > seen) return Now;
        }
        return null;
    }

    public void Dispose() => Host.Dispose();
}
