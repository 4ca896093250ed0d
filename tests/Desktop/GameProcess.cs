using System.Diagnostics;

namespace Zorvak.Tests.Desktop;

/// <summary>Runs the real game executable as a child process and collects what it said.</summary>
internal static class GameProcess
{
    public static string Executable
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "zorvak.dll");
            if (File.Exists(here)) return here;
            throw new FileNotFoundException("zorvak.dll is not next to the test assembly; build the desktop project", here);
        }
    }

    public sealed record Result(int ExitCode, string Out, string Err);

    private static readonly Lazy<string> ScratchConfigHome = new(() => Directory.CreateTempSubdirectory("zorvak-config-").FullName);

    public static Result Run(IEnumerable<string> args, int timeoutMs = 60_000, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        // Runs that name no --profile save into a throwaway config folder, never the machine's own.
        psi.Environment["XDG_CONFIG_HOME"] = ScratchConfigHome.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the game did not exit within {timeoutMs} ms"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a display (an X server such as Xvfb); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: set DISPLAY (for example run under Xvfb) to run the window tests";
    }
}
