using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Bench.Navigation;

/// <summary>
/// A crowd on the city's navigation mesh with nothing else running, to tell whether a change to
/// the navigation system changed how anyone walks: <c>-- navcrowd [agents] [seconds]</c> prints a
/// hash of every agent's track every ten seconds. Two builds that print the same hashes steered
/// alike, push for push. (The whole city's play is not repeatable run to run, so it cannot tell.)
///
/// A third of the agents move their objects themselves; the rest have a body that the probe moves
/// along their desired velocity, as a walker's controller would, and one in six of those has its
/// body switched off, as a far walker's is. Half start packed into six small squares so they must
/// keep apart; a camera sweeps across the city and back so walkers go far and come near; now and
/// then one is stopped or resumed, or switched off and back on.
///
/// At the end it prints how long the navigation system's frames took (median, 99th percentile,
/// the slowest), from the tenth second on: the crowd's first paths all asked at once are left out.
/// </summary>
public static class NavCrowdTrace
{
    public static void Run(int count, int seconds)
    {
        var mesh = CityNavigation.Mesh(CityGenerator.Generate());
        using var host = new GameHost();
        var nav = host.AddSystem(new NavigationSystem());
        host.RegisterScene(0, "crowd", _ => { });
        host.LoadSceneNow(0);
        nav.Mesh = mesh;
        var rng = new Random(11);
        Vector3 RandomPoint()
        {
            while (true)
            {
                int t = rng.Next(mesh.TriangleCount);
                if (mesh.Area(t) == NavAreas.Walkable) return mesh.Centre(t);
            }
        }
        var camera = host.Scene.CreateObject("Main Camera", new Vector3(700, 25, 700), Vector3.Zero);
        camera.AddComponent<Camera>();
        var squares = Enumerable.Range(0, 6).Select(_ => RandomPoint()).ToArray();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            var at = i % 2 == 0 ? RandomPoint() : squares[i % squares.Length] + new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            var o = host.Scene.CreateObject($"walker_{i}", at, Vector3.Zero);
            bool walker = i % 3 != 0;
            if (walker) o.AddComponent<RigidBody>(b => b.Enabled = i % 6 != 1);
            agents.Add(o.AddComponent<NavMeshAgent>(a =>
            {
                a.Speed = 1.0f + (i % 5) * 0.2f;
                a.StoppingDistance = 0.3f;
                a.SparingDistance = walker ? 150f : 0f;
                a.UpdateRotation = !walker;
            }));
        }
        host.Frames(1);
        foreach (var a in agents) a.SetDestination(rng.Next(4) == 0 ? squares[rng.Next(squares.Length)] : RandomPoint());

        const float Dt = 1f / 60f;
        ulong total = 1469598103934665603UL;
        var frameMs = new List<double>();
        double tick = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        for (int f = 0; f < seconds * 60; f++)
        {
            float s = (f % 2400) / 2400f;
            camera.Transform.Position = Vector3.Lerp(new Vector3(690, 25, 675), new Vector3(1310, 25, 1125), s < 0.5f ? s * 2 : 2 - s * 2);
            foreach (var a in agents)
            {
                if (a.Body is not null) a.Transform.Position += new Vector3(a.DesiredVelocity.X, 0, a.DesiredVelocity.Z) * Dt;
                if (!a.PathPending && (!a.HasPath || a.RemainingDistance <= 0.35f) && rng.Next(30) == 0) a.SetDestination(RandomPoint());
            }
            if (f % 300 == 150) { var a = agents[rng.Next(agents.Count)]; if (a.IsStopped) a.Resume(); else a.Stop(); }
            if (f % 400 == 200) agents[rng.Next(agents.Count)].Object.SetActive(false);
            if (f % 400 == 0 && f > 0) foreach (var a in agents) if (!a.Object.ActiveSelf) { a.Object.SetActive(true); break; }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Frames(1);
            if (f >= 600) frameMs.Add((System.Diagnostics.Stopwatch.GetTimestamp() - t0) * tick);

            ulong h = 1469598103934665603UL;
            void Mix(float v) => h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                var d = a.DesiredVelocity;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(d.X); Mix(d.Z); Mix(a.RemainingDistance); Mix(a.Transform.Rotation.Y);
            }
            total = (total ^ h) * 1099511628211UL;
            if (f % 600 == 599) Console.WriteLine($"{(f + 1) / 60} s: tracks {total:x16}, paths pending {nav.PendingPaths}");
        }
        if (frameMs.Count == 0) return;
        frameMs.Sort();
        int n = frameMs.Count;
        Console.WriteLine($"frames from 10 s on: {n}, median {frameMs[n / 2]:F3} ms, p99 {frameMs[(int)(n * 0.99)]:F3} ms, slowest {frameMs[^1]:F3} ms, mean {frameMs.Average():F3} ms");
    }
}
