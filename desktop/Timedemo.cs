using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>A fixed route for the timedemo: which scene, how long, and where the camera is at each moment.</summary>
public interface IDemoRoute
{
    string Name { get; }
    int Scene { get; }
    /// <summary>Seconds of the route each compared configuration gets.</summary>
    double Duration { get; }
    /// <summary>Poses the scene for game time <paramref name="t"/> seconds into the route; called once per ticked frame.</summary>
    void Place(GameHost host, double t);

    /// <summary>
    /// Readies the profile before a route's scene loads. A player reaches the city only after
    /// choosing a character in the menu, and the city keeps that one and sends the other away; a
    /// profile that never chose (a fresh one, as the timedemo is run with) would keep both, and
    /// every figure would carry a person play never has. Such a profile plays as the man.
    /// </summary>
    public static void ChooseCharacter(GameHost host)
    {
        if (host.Prefs.GetInt(Zorvak.Game.Core.SaveKeys.sexual_character) is 1 or 2) return;
        host.Prefs.SetInt(Zorvak.Game.Core.SaveKeys.sexual_character, 1);
    }
}

/// <summary>
/// Drives the route at a fixed game step and draws it with the full renderer and with the
/// configurations being compared (always the bare baseline, and the render switches asked for),
/// taking turns in short blocks. The machine's load drifts far more over a run than from one block
/// to the next, so each configuration's change is measured against the game's neighbouring block.
/// </summary>
internal sealed class Timedemo(GameHost host, IDemoRoute route, Window window, long startedAt, IReadOnlyList<string> compare)
{
    private const double Step = 1.0 / 60.0;
    /// <summary>Frames in one configuration's turn; the first of each is not counted, it pays for the switch.</summary>
    public const int BlockFrames = 30;

    private sealed class Configuration(string name, RenderSwitches switches)
    {
        public readonly string Name = name;
        public readonly RenderSwitches Switches = switches;
        public readonly List<double> Frames = new(), BlockMedians = new(), Submit = new(), AllocatedBytes = new();
        public long DrawCalls, ShadowDrawCalls, Allocated;

        public void Reserve(int rounds, int framesPerBlock)
        {
            Frames.Capacity = Submit.Capacity = AllocatedBytes.Capacity = rounds * framesPerBlock;
            BlockMedians.Capacity = rounds;
        }
    }

    private readonly List<double> _tick = new(), _block = new(), _sorted = new(BlockFrames);
    // The game's frames split by whether a physics step ran in them (at 60 frames a second and 50
    // steps, five frames in six run one and the sixth none).
    private readonly List<double> _tickStepped = new(), _tickUnstepped = new();
    private StepCount? _steps;

    /// <summary>Counts the scene's physics steps, so each measured tick is known to have run one or not.</summary>
    private sealed class StepCount : Component
    {
        public long Steps;
        protected override void OnPhysicsStep() => Steps++;
    }
    private readonly TrafficCensus _census = new();
    /// <summary>The longest the warm-up waits for the traffic to fill the streets: 20 s of the drive.</summary>
    private const int MaxFill = 20 * 60;
    private double _fillSeconds;

    private bool StreetsFull() =>
        host.Scene.FindComponent<TrafficManager>() is not { } t || (t.TrafficCount >= t.MaxTraffic && t.PedestrianCount >= t.MaxPedestrians);
    private int _frame;
    private Action? _tickWork;

    public int Run()
    {
        // The first frame, for the start-up figure.
        window.FeedInput();
        window.RunTick(() => { host.Tick(Step); route.Place(host, 0); });
        Raylib.BeginDrawing(); window.DrawFrame(); Raylib.EndDrawing();
        double startupMs = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;

        var configs = new List<Configuration> { new("game", RenderSwitches.All) };
        foreach (var name in compare.Prepend("bare").Distinct())
            configs.Add(new Configuration(name, RenderSwitches.Parse(name) ?? throw new ArgumentException($"unknown render switch '{name}'")));

        // Warm-up: uploads, shader compiles and the JIT land here, in every configuration; and the
        // streets fill up, so that what is measured is the city as it goes on, not the cars and
        // people being built for the first time.
        for (int i = 0; i < 30; i++) Frame(configs[0], count: false);
        int filling = 0;
        while (filling < MaxFill && !StreetsFull()) { Frame(configs[0], count: false); filling++; }
        _fillSeconds = filling * Step;
        foreach (var c in configs) for (int i = 0; i < 5; i++) Frame(c, count: false);

        int counted = BlockFrames - 1;
        int rounds = Math.Max(1, (int)Math.Ceiling(route.Duration / Step / counted));
        // Every list the run fills is made at its full size now, so that the measured frames'
        // allocation is the game's and not the timedemo's own.
        foreach (var c in configs) c.Reserve(rounds, counted);
        _tick.Capacity = _tickStepped.Capacity = _tickUnstepped.Capacity = rounds * counted;
        // Started by the next frame, the first of a block, which is not counted.
        _steps = host.Scene.CreateObject("timedemo step count").AddComponent<StepCount>();
        _block.Capacity = BlockFrames;
        for (int r = 0; r < rounds && !Raylib.WindowShouldClose(); r++)
        {
            // Each round starts one configuration later, so none always follows the same one.
            for (int k = 0; k < configs.Count; k++)
            {
                var c = configs[(r + k) % configs.Count];
                _block.Clear();
                Frame(c, count: false);
                for (int f = 1; f < BlockFrames; f++) _block.Add(Frame(c, count: true));
                c.Frames.AddRange(_block);
                c.BlockMedians.Add(Percentile(_block, 0.5, _sorted));
            }
        }
        window.Switches = RenderSwitches.All;
        Report(configs, startupMs);
        return Program.ExitOk;
    }

    /// <summary>One frame of the drive drawn in the configuration; its time in milliseconds.</summary>
    private double Frame(Configuration c, bool count)
    {
        window.Switches = c.Switches;
        long steps0 = _steps?.Steps ?? 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        window.FeedInput();
        long tickAllocated = window.RunTick(_tickWork ??= () => { host.Tick(Step); route.Place(host, ++_frame * Step); });
        _census.Frame(host);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        window.DrawFrame();
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        if (!count) return 0;
        c.DrawCalls += window.DrawCalls;
        c.ShadowDrawCalls += window.ShadowDrawCalls;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0 + tickAllocated;
        c.Allocated += allocated;
        c.AllocatedBytes.Add(allocated);
        c.Submit.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        if (c.Switches.Bare) return Stopwatch.GetElapsedTime(t1, t3).TotalMilliseconds; // the baseline is drawing alone
        if (c.Switches == RenderSwitches.All)
        {
            double tick = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            _tick.Add(tick);
            if (_steps is not null) (_steps.Steps > steps0 ? _tickStepped : _tickUnstepped).Add(tick);
        }
        return Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
    }

    private void Report(List<Configuration> configs, double startupMs)
    {
        var ci = CultureInfo.InvariantCulture;
        var game = configs[0];
        var bare = configs.First(c => c.Switches.Bare);
        int width = configs.Max(c => c.Name.Length) + 1;
        Console.WriteLine($"timedemo: {route.Name}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {host.Platform.QualityLevel}");
        Console.WriteLine(string.Create(ci, $"  {configs.Count} configurations taking turns in blocks of {BlockFrames} frames (the first of each not counted), {game.BlockMedians.Count} blocks each, after {_fillSeconds:F1} s of the drive for the traffic to fill the streets"));
        foreach (var c in configs)
        {
            int n = Math.Max(1, c.Frames.Count);
            double median = Percentile(c.Frames, 0.5);
            string line = string.Create(ci, $"  {(c.Name + ":").PadRight(width + 1)} {c.Frames.Count} frames, median {median:F2} ms, p99 {Percentile(c.Frames, 0.99):F2} ms, {1000 / median:F1} FPS, {c.DrawCalls / (double)n:F0} draw calls a frame ({c.ShadowDrawCalls / (double)n:F0} of them in the shadow map), {c.Allocated / (double)n / 1024:F1} KB allocated a frame (tick included; {Percentile(c.AllocatedBytes, 0.5):F0} B in the median frame), draw calls issued in {Percentile(c.Submit, 0.5):F2} ms");
            if (c != game)
            {
                var (mid, low, high) = PairedChange(game.BlockMedians, c.BlockMedians);
                line += string.Create(ci, $"; change {mid:+0.0;-0.0} % (middle half of the block pairs {low:+0.0;-0.0} … {high:+0.0;-0.0} %)");
            }
            Console.WriteLine(line);
        }
        Console.WriteLine(string.Create(ci, $"  ratio:    {Percentile(game.Frames, 0.5) / Percentile(bare.Frames, 0.5):F2} median, {Percentile(game.Frames, 0.99) / Percentile(bare.Frames, 0.99):F2} p99 (game / bare baseline; the baseline's frames are its drawing alone, without the drive's tick)"));
        Console.WriteLine(string.Create(ci, $"  game frame split (medians): tick {Percentile(_tick, 0.5):F2} ms ({Percentile(_tickStepped, 0.5):F2} ms in the {_tickStepped.Count} frames with a physics step, {Percentile(_tickUnstepped, 0.5):F2} ms in the {_tickUnstepped.Count} without), draw calls issued {Percentile(game.Submit, 0.5):F2} ms, the rest waits for the GPU"));
        if (_census.Summary() is { } traffic) Console.WriteLine("  " + traffic);
        Console.WriteLine(string.Create(ci, $"  start-up to first drawn frame: {startupMs:F0} ms"));
        using var proc = Process.GetCurrentProcess();
        proc.Refresh();
        Console.WriteLine(string.Create(ci, $"  peak memory: {proc.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB"));
    }

    /// <summary>
    /// The change of <paramref name="other"/> against <paramref name="reference"/> in percent, from
    /// blocks paired by round: the median over the rounds and the quartiles around it.
    /// </summary>
    internal static (double Median, double Low, double High) PairedChange(IReadOnlyList<double> reference, IReadOnlyList<double> other)
    {
        var changes = new List<double>();
        for (int i = 0; i < Math.Min(reference.Count, other.Count); i++)
            if (reference[i] > 0) changes.Add((other[i] / reference[i] - 1) * 100);
        return (Percentile(changes, 0.5), Percentile(changes, 0.25), Percentile(changes, 0.75));
    }

    internal static double Percentile(List<double> values, double p) => Percentile(values, p, new List<double>(values.Count));

    /// <summary>The percentile, sorting in a list the caller keeps, so a run's block medians allocate nothing.</summary>
    internal static double Percentile(List<double> values, double p, List<double> sorted)
    {
        if (values.Count == 0) return double.NaN;
        sorted.Clear();
        sorted.AddRange(values);
        sorted.Sort();
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
