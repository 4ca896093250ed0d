using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Vehicles;

/// <summary>
/// Whether a change to the traffic's step or to the rays changed how any car drives:
/// <c>-- traffictrace [cars] [people] [seconds]</c> loads the city as the tick probe does, drives
/// the timedemo's lap, and prints once a second a hash of every traffic car's lane, distance,
/// speed, pose and what holds it (and of every walker's position), and how many of the looks ahead
/// were answered without casting (summed over the cars driving then). Two builds that print the same
/// cars' hashes drove alike, bit for bit; run it twice on one build first, to see that it repeats
/// (the walkers' hash repeats too).
/// </summary>
public static class TrafficTrace
{
    public static void Run(int cars, int people, int seconds)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = false, Seed = 7 });
        var settings = GameSettings.Of(host);
        settings.Set("traffic", cars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("pedestrians", people.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.LoadSceneNow(2);
        var route = new Zorvak.Desktop.CityDrive();
        const double Step = 1.0 / 60.0;
        int frame = 0;
        ulong all = Fnv.Start;
        for (int s = 1; s <= seconds; s++)
        {
            for (int i = 0; i < 60; i++) { host.Tick(Step); route.Place(host, ++frame * Step); }
            ulong traffic = Fnv.Start, walkers = Fnv.Start;
            int driving = 0;
            long reused = 0;
            foreach (var car in host.Scene.FindComponents<TrafficCar>())
            {
                if (!car.IsActiveAndEnabled) continue;
                driving++;
                reused += car.LooksReused;
                traffic = Fnv.Add(traffic, car.Lane);
                traffic = Fnv.Add(traffic, car.Distance);
                traffic = Fnv.Add(traffic, car.Speed);
                traffic = Fnv.Add(traffic, car.Transform.Position);
                traffic = Fnv.Add(traffic, car.Transform.Rotation.Y);
                traffic = Fnv.Add(traffic, car.Transform.Rotation.W);
                traffic = Fnv.Add(traffic, car.Holding.Length + (car.Passing ? 100 : 0));
            }
            foreach (var person in host.Scene.FindComponents<ThirdPersonCharacter>())
                if (person.IsActiveAndEnabled) walkers = Fnv.Add(walkers, person.Transform.Position);
            all = Fnv.Add(Fnv.Add(all, (long)traffic), (long)walkers);
            Console.WriteLine($"{s,4} s  {driving} cars {traffic:x16}  walkers {walkers:x16}  looks answered uncast {reused}");
        }
        Console.WriteLine($"all {all:x16}");
    }

    private static class Fnv
    {
        public const ulong Start = 1469598103934665603UL;
        public static ulong Add(ulong h, long v)
        {
            for (int i = 0; i < 8; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
            return h;
        }
        public static ulong Add(ulong h, float v) => Add(h, (long)BitConverter.SingleToInt32Bits(v));
        public static ulong Add(ulong h, System.Numerics.Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);
    }
}
