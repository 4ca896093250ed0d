using System.Diagnostics;
using Zorvak.Bench.City;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// The physics system's own shortcuts, each against the same step without it, in one run:
/// <c>-- physab [seconds] [traffic] [people]</c> loads the city as the cold tick probe does (the
/// timedemo's drive, 240 cars and 240 people unless told), lets the code settle, and then runs the
/// given game time in blocks of a few ticks, switching between the system as built, each shortcut
/// turned off, and all of them off, with a cache sweep before every tick. Each arrangement's ticks
/// are timed by section apart; the machine's load falls on all of them alike, so their physics
/// steps can be told apart where runs one after another cannot.
/// </summary>
public static class PhysicsStepToggles
{
    private const int SweepBytes = 256 << 20;
    private const int Block = 12;

    private sealed record Arrangement(string Name, Action<PhysicsSystem, bool> Set);

    private static readonly Arrangement[] Shortcuts =
    {
        new("idle pairs passed over by the pair filter", (p, on) => p.IdlePairsPassedOver = on),
        new("idle pairs passed over by the tree's filter", (p, on) => p.IdlePairsPassedOverEarly = on),
        new("rigid bodies polled from the list beside them", (p, on) => p.RigidPollsBeside = on),
        new("quiet zones looked at from the list beside them", (p, on) => p.ZoneLooksAlone = on),
    };

    public static void Run(double seconds, int traffic, int crowd)
    {
        var settle = Stopwatch.StartNew();
        using (var warm = Load(traffic, crowd))
        {
            var quiet = Stopwatch.StartNew();
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            var warmRoute = new Zorvak.Desktop.CityDrive();
            int frame = 0;
            var warmPhysics = PhysicsSystem.Of(warm)!;
            while (quiet.Elapsed.TotalSeconds < 2 && settle.Elapsed.TotalSeconds < 60)
            {
                // Every arrangement's code is compiled before any is timed.
                Set(warmPhysics, frame / Block % (Shortcuts.Length + 2));
                warm.Tick(1.0 / 60.0);
                warmRoute.Place(warm, ++frame / 60.0);
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (compiled != compiledBefore) { compiledBefore = compiled; quiet.Restart(); }
            }
        }
        using var host = Load(traffic, crowd);
        var physics = PhysicsSystem.Of(host)!;
        const double Step = 1.0 / 60.0;
        var route = new Zorvak.Desktop.CityDrive();
        int frames = 0;
        for (int i = 0; i < 600; i++) { host.Tick(Step); route.Place(host, ++frames * Step); }
        int kinds = Shortcuts.Length + 2;
        var parts = Enumerable.Range(0, kinds).Select(_ => new TickSections(host)).ToArray();
        var sweep = new byte[SweepBytes];
        int n = (int)(seconds * 60);
        for (int i = 0; i < n; i++)
        {
            int kind = i / Block % kinds;
            Set(physics, kind);
            for (int k = 0; k < sweep.Length; k += 64) sweep[k]++;
            parts[kind].Tick(Step);
            route.Place(host, ++frames * Step);
        }
        Set(physics, 0);
        for (int kind = 0; kind < kinds; kind++)
        {
            Console.WriteLine($"== {Name(kind)}");
            parts[kind].Print(n / kinds);
        }
    }

    private static string Name(int kind) =>
        kind == 0 ? "as built" : kind <= Shortcuts.Length ? "without: " + Shortcuts[kind - 1].Name : "without any of them";

    /// <summary>Arrangement 0 is the system as built, 1..n each shortcut off, the last all of them off.</summary>
    private static void Set(PhysicsSystem physics, int kind)
    {
        for (int i = 0; i < Shortcuts.Length; i++)
            Shortcuts[i].Set(physics, kind == 0 || (kind <= Shortcuts.Length && kind - 1 != i));
    }

    private static GameHost Load(int traffic, int crowd)
    {
        var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = false, Seed = 7 });
        var settings = GameSettings.Of(host);
        settings.Set("traffic", traffic.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("pedestrians", crowd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.LoadSceneNow(2);
        return host;
    }
}
