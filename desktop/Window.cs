using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>The game in a window: initialise, loop (input, tick, draw), shut down.</summary>
internal sealed class Window(GameHost host, LaunchOptions options, IReadOnlyList<ScriptAction> script, IDemoRoute? route, long startedAt)
{
    private Renderer _renderer = null!;
    private UiRenderer _ui = null!;
    private AudioOut _audio = null!;
    private Fxaa? _fxaa;
    private string _fxaaSetting = "";
    private readonly InputFeed _input = new();
    private readonly Queue<string> _shots = new();
    private readonly TickThread _tick = new();
    private double _frameSeconds;
    private Action? _frameWork;

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (route is null) flags |= ConfigFlags.VSyncHint; // the timedemo measures frames, so no vsync there
        if (QualityPreset.For(host.Platform.QualityLevel).Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Zorvak");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("zorvak: could not open a window (is there a display?)");
            return Program.ExitError;
        }
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause, back); closing is the window's button or Alt+F4
        _renderer = new Renderer(host);
        _fxaaSetting = GameSettings.Of(host).Get(Fxaa.Setting, "");
        _ui = new UiRenderer(host.Log);
        _audio = new AudioOut(host.Log);
        try
        {
            if (route is not null) return new Timedemo(host, route, this, startedAt, options.Compare).Run();
            Loop();
            return Program.ExitOk;
        }
        finally
        {
            _tick.Dispose();
            _audio.Dispose();
            _fxaa?.Dispose();
            _ui.Dispose();
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's icon, from the picture beside the executable (left out when it is missing).</summary>
    private static void SetIcon()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "icon", "zorvak.png");
        if (!File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        if (Raylib.IsImageValid(image)) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void Loop()
    {
        var runner = new ScriptRunner(script, file => _shots.Enqueue(file));
        bool first = true;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            FeedInput();
            runner.Apply(host);
            HandleWindowKeys();
            _frameSeconds = first ? 1.0 / 60.0 : Raylib.GetFrameTime();
            RunTick(_frameWork ??= () => host.FrameForDisplay(_frameSeconds));
            bool last = closing || host.QuitRequested || (options.QuitAfter is { } limit && host.Time.RealNow >= limit - 1e-9);
            Raylib.BeginDrawing();
            DrawFrame();
            while (_shots.Count > 0) SaveScreenshot(_shots.Dequeue());
            if (last && options.Screenshot is not null) SaveScreenshot(options.Screenshot);
            Raylib.EndDrawing();
            if (first)
            {
                host.Log.Info($"first frame drawn {Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:F0} ms after start");
                first = false;
            }
            _audio.Update(host.GetSystem<AudioSystem>());
            if (last) break;
        }
    }

    /// <summary>
    /// Runs a tick's work on the tick's own thread and waits for it (on this one when the timedemo
    /// compares the two); returns the bytes it allocated there.
    /// </summary>
    internal long RunTick(Action work)
    {
        if (_renderer.Switches.InlineTick) { work(); return 0; }
        _tick.Run(work);
        return _tick.AllocatedLastRun;
    }

    internal void FeedInput()
    {
        host.Platform.ScreenWidth = Raylib.GetScreenWidth();
        host.Platform.ScreenHeight = Raylib.GetScreenHeight();
        _input.Feed(host.Input);
    }

    /// <summary>Draws the world and the interface of the current frame (between begin and end of drawing).</summary>
    internal void DrawFrame()
    {
        _renderer.ApplyAskedQuality();
        var cam = Camera.Main(host.Scene);
        if (_renderer.Switches.Bare) { _renderer.DrawBare(cam); return; }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Edge smoothing comes with the quality preset (high has it); the "fxaa" setting can turn it off.
        var smoothing = _renderer.Switches.NoFxaa ? Fxaa.Mode.Off : Fxaa.ModeFor(_renderer.Preset, _fxaaSetting);
        if (smoothing != Fxaa.Mode.Off)
        {
            _fxaa ??= new Fxaa();
            _renderer.Target = _fxaa.Begin(w, h);
            _renderer.Draw(cam, w, h);
            _renderer.Target = null;
            _fxaa.End(smoothing);
        }
        else _renderer.Draw(cam, w, h);
        if (_renderer.Switches.NoInterface) return;
        var ui = host.GetSystem<UiSystem>();
        if (ui is not null) _ui.Draw(ui, host.Time.RealNow);
    }

    /// <summary>What the frame leaves out; only the timedemo's comparisons switch anything off.</summary>
    internal RenderSwitches Switches { get => _renderer.Switches; set => _renderer.Switches = value; }
    internal int DrawCalls => _renderer.DrawCalls;
    internal int ShadowDrawCalls => _renderer.ShadowDrawCalls;

    private void HandleWindowKeys()
    {
        // F11 flips the same setting the settings panel shows; the window follows it.
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            host.Platform.FullScreen = !host.Platform.FullScreen;
            // Kept like the panel's choice, or the next scene's settings would undo it.
            if (host.Platform.FullScreen) Zorvak.Game.Core.SaveKeys.SetFlag(host.Prefs, Zorvak.Game.Core.SaveKeys.full_screen);
            else host.Prefs.DeleteKey(Zorvak.Game.Core.SaveKeys.full_screen);
        }
        if (host.Platform.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            host.Log.Info(ok ? $"screenshot: {full}" : $"screenshot {full} could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"screenshot {path}: {e.Message}");
        }
    }
}
