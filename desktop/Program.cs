using System.Diagnostics;
using Raylib_cs;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Desktop;

/// <summary>
/// The executable: read the command line, make the game, then either step it headless or open
/// the window and loop (input, tick, draw) until the player or the script quits.
/// </summary>
public static class Program
{
    /// <summary>
    /// ExitUsage answers a bad option, script, settings file or scene number; Main returns
    /// ExitError when there is no display.
    /// </summary>
    public const int ExitOk = 0, ExitError = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        var startedAt = Stopwatch.GetTimestamp();
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"zorvak: {e.Message}");
            return ExitUsage;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return ExitOk; }

        IReadOnlyList<ScriptAction> script = Array.Empty<ScriptAction>();
        if (options.ScriptFile is not null)
        {
            try { script = ScriptParser.Load(options.ScriptFile); }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"zorvak: {options.ScriptFile}: {e.Message}");
                return ExitUsage;
            }
        }

        // Before anything is created (the profile folder too) or the window library is touched:
        // without a display that library crashes the process instead of failing.
        if (!options.Headless && !DeviceChecks.HasDisplay())
        {
            Console.Error.WriteLine(DeviceChecks.NoDisplayMessage);
            return ExitError;
        }

        var log = new Log().AddSink(new ConsoleLogSink(LogLevel.Info));
        var platform = new PlatformInfo
        {
            DeviceLanguage = options.Language ?? DesktopPlatform.DetectLanguage(),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        GameSettings? settingsForLinks = null;
        platform.LinkOpener = url => DesktopPlatform.OpenLink(url, log, settingsForLinks?.Get(DesktopPlatform.StoreWebPageSetting, ""), options.Headless);
        if (options.Quality is { } q) platform.ForcedQualityLevel = q;

        int seed = options.ChooseSeed();
        log.Info($"random seed {seed} (--seed {seed} plays the same draws again)");
        using var host = GameBootstrap.CreateHost(new HostOptions { Seed = seed, Prefs = OpenStore(options.ProfileDir, log), Log = log, Platform = platform, Headless = options.Headless });
        var settings = GameSettings.Of(host);
        settingsForLinks = settings;
        if (options.SettingsFile is not null && settings.LoadFile(options.SettingsFile) is { } settingsError)
        {
            Console.Error.WriteLine($"zorvak: --settings: {settingsError}");
            return ExitUsage;
        }
        foreach (var o in options.Overrides) settings.ApplyOverride(o);

        IDemoRoute? route = !options.Timedemo ? null : options.TimedemoRoute == "garage" ? new GarageView() : new CityDrive();
        int scene = route?.Scene ?? options.Scene ?? (host.HasScene(SceneList.Splash) ? SceneList.Splash : host.SceneIndices.DefaultIfEmpty(-1).First());
        if (!host.HasScene(scene))
        {
            Console.Error.WriteLine($"zorvak: --scene: there is no scene {scene} (scenes: {SceneList.Described})");
            return ExitUsage;
        }
        if (route is not null) IDemoRoute.ChooseCharacter(host);
        host.LoadSceneNow(scene);

        int code = options.Headless
            ? RunHeadless(host, options, script)
            : new Window(host, options, script, route, startedAt).Run();
        host.Quit();
        if (options.StateOut is not null) WriteState(host, options.StateOut);
        return code;
    }

    /// <summary>
    /// The saved progress lives in the profile folder (the player's config folder unless
    /// --profile names another), with the debug log beside it.
    /// </summary>
    private static PrefsStore OpenStore(string? profileDir, Log log)
    {
        string dir;
        try
        {
            dir = ProfileDirectory.Resolve(profileDir);
            // Added before the store is opened, so that messages from opening it reach the file
            // too. A failure here also falls back to the in-memory store.
            log.AddSink(FileLogSink.InDirectory(dir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A folder we cannot write must not stop the game; progress then lasts this run only.
            log.Error($"the profile folder cannot be used ({e.Message}); progress will not be saved");
            return PrefsStore.InMemory();
        }
        log.Info($"profile folder: {dir}");
        return PrefsStore.OpenFile(dir, log);
    }

    private static int RunHeadless(GameHost host, LaunchOptions options, IReadOnlyList<ScriptAction> script)
    {
        var runner = new ScriptRunner(script, file => host.Log.Warn($"screenshot {file}: there is no window in a headless run"));
        if (options.QuitAfter is null && script.All(a => a.Kind != ScriptActionKind.Quit))
            host.Log.Info("headless run without --quit-after: it runs until the game quits");
        const double Step = 1.0 / 60.0;
        var census = new TrafficCensus();
        while (!host.QuitRequested)
        {
            if (options.QuitAfter is { } limit && host.Time.RealNow >= limit - 1e-9) break;
            runner.Apply(host);
            host.Tick(Step);
            census.Frame(host);
        }
        // What a scale measurement needs: how many cars and people were really about, and the turnover.
        if (census.Summary() is { } traffic) host.Log.Info(traffic);
        return ExitOk;
    }

    /// <summary>
    /// A failed write is only logged; the exit code stays that of the run.
    /// </summary>
    private static void WriteState(GameHost host, string path)
    {
        try
        {
            // The full path gives a bare file name a folder, the current one. The result is null
            // only for a root, where there is nothing to create.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, DesktopPlatform.StateJson(host));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"--state-out {path}: {e.Message}");
        }
    }
}
