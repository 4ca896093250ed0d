using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Vehicles;

/// <summary>
/// How the traffic flows on the timedemo's lap: <c>-- flow [cars] [seconds] [stride]</c> drives
/// the lap in a city of that many cars (nobody on foot) and, once a second of game time, sorts the
/// cars by how they are stepped (near the player or the camera, far but in view, far and unseen)
/// and reads their speeds and what holds them. Cars stepped sparingly should flow as the others
/// do: if they ran slower, they would gather far from the player.
/// </summary>
public static class TrafficFlowProbe
{
    public static void Run(int cars, double seconds, int stride)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = false, Seed = 7 });
        var settings = GameSettings.Of(host);
        settings.Set("traffic", cars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("pedestrians", "0");
        host.LoadSceneNow(2);
        var manager = host.Scene.FindComponent<TrafficManager>()!;
        if (stride > 0) manager.SparingStride = stride;
        var route = new Zorvak.Desktop.CityDrive();
        const double Step = 1.0 / 60.0;
        int frame = 0;
        var count = new long[3];
        var speed = new double[3];
        var moving = new long[3];
        var holds = new Dictionary<string, long>[] { new(), new(), new() };
        long near = 0, samples = 0;
        var series = new List<int>();
        string[] names = { "near", "far in view", "far unseen" };
        for (int s = 0; s < seconds; s++)
        {
            for (int i = 0; i < 60; i++) { host.Tick(Step); route.Place(host, ++frame * Step); }
            var player = manager.PlayerTransform!.Position;
            if (s % 5 == 0) series.Add(host.Scene.FindComponents<TrafficCar>().Count(c => c.IsActiveAndEnabled && Vector3.Distance(c.Transform.Position, player) <= manager.SparingDistance));
            if (s < seconds / 3) continue; // the streets fill first
            samples++;
            foreach (var car in host.Scene.FindComponents<TrafficCar>())
            {
                if (!car.IsActiveAndEnabled) continue;
                int k = (int)manager.SteppingAt(car.Transform.Position);
                count[k]++;
                speed[k] += car.Speed;
                if (car.Speed > 0.5f) moving[k]++;
                holds[k][car.Holding] = holds[k].GetValueOrDefault(car.Holding) + 1;
                if (Vector3.Distance(car.Transform.Position, player) <= manager.SparingDistance) near++;
            }
        }
        Console.WriteLine($"stride {manager.SparingStride}: {near / (double)samples:F1} cars within {manager.SparingDistance:F0} m of the player on average (every 5 s: {string.Join(" ", series)})");
        for (int k = 0; k < 3; k++)
        {
            if (count[k] == 0) continue;
            string h = string.Join(", ", holds[k].OrderByDescending(x => x.Value).Select(x => $"{x.Key} {100.0 * x.Value / count[k]:F0} %"));
            Console.WriteLine($"  {names[k],-11} {count[k] / (double)samples,6:F1} cars, mean speed {speed[k] / count[k]:F2} m/s, {100.0 * moving[k] / count[k]:F0} % moving; {h}");
        }
    }
}
