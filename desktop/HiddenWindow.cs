using Raylib_cs;

namespace Zorvak.Desktop;

/// <summary>
/// A small hidden window, for what needs the GPU without showing anything: the benchmarks that
/// measure merges together with their uploads. Needs a display (a virtual one will do).
/// </summary>
internal static class HiddenWindow
{
    public static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "bench");
    }

    public static void Close() => Raylib.CloseWindow();
}
