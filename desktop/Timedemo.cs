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
    double Duration { get; }
    /// <summary>Poses the scene for game time <paramref name="t"/> seconds into the route.</summary>
    void Place(GameHost host, double t);
}

/// <summary>
/// Runs the route twice at a fixed game step, once with the full renderer and once drawing the
/// same meshes bare, and prints the frame-time figures of each.
/// </summary>
internal sealed class Timedemo(GameHost host, IDemoRoute route, Window window, long startedAt)
{
    private const double Step = 1.0 / 60.0;

    public int Run()
    {
        // The first frame, for the start-up figure.
        window.FeedInput();
        host.Tick(Step);
        route.Place(host, 0);
        Raylib.BeginDrawing(); window.DrawFrame(); Raylib.EndDrawing();
        double startupMs = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;

        for (int i = 0; i < 30; i++) Frame(i * Step, full: true); // warm-up: uploads, JIT
        var full = Measure(full: true);
        int fullCalls = window.DrawCalls;
        var bare = Measure(full: false);
        int bareCalls = window.DrawCalls;

        using var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"timedemo: {route.Name}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {host.Platform.QualityLevel}");
        Console.WriteLine(string.Create(ci, $"  game:     {full.Count} frames, median {Percentile(full, 0.5):F2} ms, p99 {Percentile(full, 0.99):F2} ms, median {1000 / Percentile(full, 0.5):F1} FPS, {fullCalls} draw calls"));
        Console.WriteLine(string.Create(ci, $"  baseline: {bare.Count} frames, median {Percentile(bare, 0.5):F2} ms, p99 {Percentile(bare, 0.99):F2} ms, median {1000 / Percentile(bare, 0.5):F1} FPS, {bareCalls} draw calls (same meshes, bare)"));
        Console.WriteLine(string.Create(ci, $"  ratio:    {Percentile(full, 0.5) / Percentile(bare, 0.5):F2} (game median / baseline median)"));
        Console.WriteLine(string.Create(ci, $"  game frame split (medians): tick {Percentile(_tick, 0.5):F2} ms, draw calls issued {Percentile(_submit, 0.5):F2} ms, the rest waits for the GPU"));
        Console.WriteLine(string.Create(ci, $"  start-up to first drawn frame: {startupMs:F0} ms"));
        Console.WriteLine(string.Create(ci, $"  peak memory: {proc.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB"));
        return Program.ExitOk;
    }

    private List<double> Measure(bool full)
    {
        var times = new List<double>();
        int frames = (int)(route.Duration / Step);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(i * Step, full);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    private readonly List<double> _tick = new(), _submit = new();

    private void Frame(double t, bool full)
    {
        long t0 = Stopwatch.GetTimestamp();
        window.FeedInput();
        if (full) host.Tick(Step);
        route.Place(host, t);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        if (full) window.DrawFrame(); else window.DrawBare();
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (full) { _tick.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds); _submit.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds); }
    }

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
