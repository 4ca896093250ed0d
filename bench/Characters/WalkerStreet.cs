using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// The character benches' street: a road 800 m wide with physics and navigation, a row of walkers
/// built as the city's people are (capsule and pace), each paced back and forth along X, and one
/// camera; the navigation mesh is laid once the scene has loaded.
/// </summary>
internal static class WalkerStreet
{
    public static NavPolygon Rect(float x0, float z0, float x1, float z1, float y, int area = NavAreas.Walkable) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }, area);

    /// <summary>
    /// The street with <paramref name="walkers"/> walkers, each given its distances by
    /// <paramref name="distances"/> and drifting by <paramref name="drift"/> as it paces; the
    /// camera at <paramref name="cameraAt"/> turned <paramref name="cameraYaw"/> degrees about Y.
    /// </summary>
    public static (GameHost host, PhysicsSystem physics) Build(int walkers, Action<ThirdPersonCharacter> distances, Vector3 drift, Vector3 cameraAt, float cameraYaw, NavPolygon mesh)
    {
        var host = new GameHost();
        var physics = host.AddSystem(new PhysicsSystem());
        var nav = host.AddSystem(new NavigationSystem());
        host.RegisterScene(0, "street", s =>
        {
            s.CreateObject("road", new Vector3(0, -0.5f, 0), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(800f, 1f, 800f));
            for (int i = 0; i < walkers; i++)
            {
                var o = s.CreateObject($"walker_{i}", new Vector3(i * 2f - walkers, 0.02f, (i % 5) * 0.5f), Vector3.Zero);
                o.AddComponent<ThirdPersonCharacter>(c =>
                {
                    c.Radius = 0.28f; c.Height = 1.75f; c.MoveSpeed = 3.2f; c.TurnSpeed = 300f;
                    distances(c);
                });
                float clock = i * 0.37f;
                o.AddComponent<Pacer>(p => { p.Clock = clock; p.Drift = drift; });
            }
            s.CreateObject("Main Camera", cameraAt, new Vector3(0, cameraYaw, 0)).AddComponent<Camera>(c => c.Far = 1000f);
        });
        host.LoadSceneNow(0);
        nav.Mesh = NavMeshBuilder.Build(new[] { mesh });
        return (host, physics);
    }
}
