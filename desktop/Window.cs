using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorvak.Host;
using RColor = Raylib_cs.Color;

namespace Zorvak.Desktop;

/// <summary>The game in a window: initialise, loop (input, tick, draw), shut down.</summary>
internal sealed class Window(GameHost host, LaunchOptions options, IReadOnlyList<ScriptAction> script, IDemoRoute? route, long startedAt)
{
    private Renderer _renderer = null!;
    private UiRenderer _ui = null!;
    private AudioOut _audio = null!;
    private readonly InputFeed _input = new();
    private readonly Queue<string> _shots = new();
    private bool _paused;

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
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses; closing is the window's button or Alt+F4
        _renderer = new Renderer(host);
        _ui = new UiRenderer(host.Log);
        _audio = new AudioOut(host.Log);
        try
        {
            if (route is not null) return new Timedemo(host, route, this, startedAt).Run();
            Loop();
            return Program.ExitOk;
        }
        finally
        {
            _audio.Dispose();
            _ui.Dispose();
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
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
            if (_paused)
            {
                // The overlay owns the pointer and the keyboard: nothing under it is pressed or typed into.
                host.Input.MouseLeftHeld = false;
                host.Input.TypedText = "";
            }
            host.FrameForDisplay(first ? 1.0 / 60.0 : Raylib.GetFrameTime());
            bool last = closing || host.QuitRequested || (options.QuitAfter is { } limit && host.Time.RealNow >= limit - 1e-9);
            Raylib.BeginDrawing();
            DrawFrame();
            if (_paused) DrawPauseOverlay(ref last);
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

    internal void FeedInput()
    {
        host.Platform.ScreenWidth = Raylib.GetScreenWidth();
        host.Platform.ScreenHeight = Raylib.GetScreenHeight();
        _input.Feed(host.Input);
    }

    /// <summary>Draws the world and the interface of the current frame (between begin and end of drawing).</summary>
    internal void DrawFrame()
    {
        var cam = Camera.Main(host.Scene);
        _renderer.Draw(cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var ui = host.GetSystem<UiSystem>();
        if (ui is not null) _ui.Draw(ui, host.Time.RealNow);
    }

    internal void DrawBare() => _renderer.DrawBare(Camera.Main(host.Scene));
    internal int DrawCalls => _renderer.DrawCalls;

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape) || (host.Input.WasPressed(Key.Escape) && !Raylib.IsKeyDown(KeyboardKey.Escape));
        // A modal screen (a full-screen ad) closes on Esc itself; the pause menu would only cover it.
        if (escape && !(host.GetSystem<UiSystem>()?.ModalShown ?? false))
            SetPaused(!_paused);
    }

    private void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (paused) host.Time.Hold(this);
        else host.Time.Release(this);
        host.Log.Info(paused ? "paused" : "resumed");
    }

    private bool Russian =>
        host.Prefs.HasKey("language") ? host.Prefs.GetFloat("language") == 1f : host.Platform.DeviceLanguage == "ru";

    private void DrawPauseOverlay(ref bool last)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 140));
        float s = MathF.Min(w / 1280f, h / 720f);
        var panel = new ScreenRect(w / 2f - 220 * s, h / 2f - 150 * s, 440 * s, 300 * s);
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y, panel.Width, panel.Height), 0.12f, 8, new RColor(25, 28, 36, 235));
        bool ru = Russian;
        _ui.DrawLabel(ru ? "Пауза" : "Paused", panel with { Height = 90 * s }, 44 * s, Zorvak.Host.Color.White, TextAlign.Center, true);
        var resume = new ScreenRect(panel.X + 50 * s, panel.Y + 100 * s, 340 * s, 70 * s);
        var quit = resume with { Y = resume.Y + 90 * s };
        var mouse = Raylib.GetMousePosition();
        foreach (var (rect, text, isQuit) in new[] { (resume, ru ? "Продолжить" : "Resume", false), (quit, ru ? "Выйти" : "Quit", true) })
        {
            bool over = rect.Contains(mouse);
            var col = over ? new RColor(70, 80, 105, 255) : new RColor(45, 50, 65, 255);
            Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0.3f, 8, col);
            _ui.DrawLabel(text, rect, 34 * s, Zorvak.Host.Color.White, TextAlign.Center, false);
            if (over && Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                if (isQuit) last = true;
                else SetPaused(false);
            }
        }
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
