using System.Diagnostics;
using System.Globalization;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Props;

/// <summary>
/// Long headless play in the city: the player drives, and every minute the car is taken to
/// another of the city's bring-car spots, so that traffic and people are left behind and far
/// ones are taken away while new ones come in near the player. Every few game minutes it prints
/// what the scene holds and the managed memory after a full collection: a city whose cost stays
/// flat shows the same figures from the first report to the last.
/// <c>dotnet run -c Release --project bench -- soak [game-minutes]</c> (60 unless given).
/// </summary>
public static class CitySoak
{
    public static void Run(double minutes)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.LoadSceneNow(2);
        var scene = host.Scene;
        var traffic = scene.FindComponent<TrafficManager>()!;
        int spawned = 0;
        traffic.Spawned += (_, _) => spawned++;
        host.Frames(2);
        var game = scene.FindComponent<Game_controller>()!;
        var car = scene.Find("PlayerCar")!;
        var spots = game.teleport_points ?? [];
        var rng = new Random(7);

        // Into the car: walk the player to the driver's door and press drive.
        game.main_game_player!.Transform.Position = car.FindChild("HandleTrigger")!.Transform.Position;
        host.Frames(3);
        scene.Find("getInVehicle")?.GetComponent<Button>()?.Press();
        host.Frames(3);

        Console.WriteLine("game min | objects | components | traffic (count / live) | people (count / all) | taken away so far | street props | log lines | managed MB | wall s");
        var wall = Stopwatch.StartNew();
        for (int minute = 0; minute <= minutes; minute++)
        {
            if (minute % 5 == 0) Report(host, traffic, minute, spawned, wall.Elapsed.TotalSeconds);
            if (minute == (int)minutes) break;
            if (spots.Length > 0)
            {
                var to = spots[rng.Next(spots.Length)];
                car.Transform.Position = to.Position;
                car.Transform.Rotation = to.Rotation;
                if (car.GetComponent<RigidBody>() is { } body) body.Velocity = System.Numerics.Vector3.Zero;
            }
            host.Advance(60.0);
        }
    }

    private static void Report(GameHost host, TrafficManager traffic, int minute, int spawned, double wallSeconds)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var scene = host.Scene;
        int live = scene.FindComponents<TrafficCar>().Count();
        // Whatever the manager brought in and is no longer there was taken away.
        int removed = spawned - live - traffic.PedestrianCount;
        int people = scene.FindAllWithTag("Human").Count(o => o.Parent is null);
        int props = scene.Find("Props")?.Transform.Children.Count ?? 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minute,8} | {scene.Objects.Count,7} | {scene.ComponentCount,10} | {traffic.TrafficCount,8} / {live,-11} | {traffic.PedestrianCount,6} / {people,-6} | {removed,17} | {props,12} | {host.Log.History.Count,9} | {GC.GetTotalMemory(true) / 1048576.0,10:0.0} | {wallSeconds,6:0}"));
    }
}
