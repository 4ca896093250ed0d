namespace Zorvak.Host;

/// <summary>Settings a running game is made with.</summary>
public sealed class HostOptions
{
    public int Seed { get; init; } = 20261223;
    public PrefsStore? Prefs { get; init; }
    public Log? Log { get; init; }
    public PlatformInfo? Platform { get; init; }
    /// <summary>
    /// Nothing is drawn (the headless runner): the engine leaves out what only the picture needs,
    /// such as posing the models. Tests and benchmarks run as a window would unless they ask.
    /// </summary>
    public bool Headless { get; init; }
}

/// <summary>
/// One running game: time, randomness, the saved-progress store, the scene list and the loaded
/// scene, the engine subsystems and the game's shared services. A frame is: starts, fixed
/// physics steps, frame steps, routines, late systems, then destroys and scene loads.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Dictionary<int, SceneDefinition> _scenes = new();
    private readonly List<HostSystem> _systems = new();
    private int? _pendingLoad;
    private int _pendingLoadFrames;
    private bool _quitDone;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log = options.Log ?? Log.Quiet();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(unchecked(options.Seed * 7919 + 1));
        Prefs = options.Prefs ?? PrefsStore.InMemory();
        Platform = options.Platform ?? new PlatformInfo();
        Headless = options.Headless;
        Routines = new RoutineScheduler(Time, Log);
        Timers = new HostTimers(Time);
        Scene = new Scene(this, -1, "(none)");
    }

    public Log Log { get; }
    public GameTime Time { get; }
    /// <summary>The game's draws: traffic, pickups, rewards, advice pages.</summary>
    public GameRandom Random { get; }
    /// <summary>
    /// Draws for looks only (particle spray). Kept apart from <see cref="Random"/> so that how much
    /// the renderer shows never shifts the game's own draws.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public PrefsStore Prefs { get; }
    public PlatformInfo Platform { get; }
    /// <summary>Nothing is drawn: see <see cref="HostOptions.Headless"/>.</summary>
    public bool Headless { get; }
    public InputState Input { get; } = new();
    public RenderSettings Render { get; } = new();
    public RoutineScheduler Routines { get; }
    public HostTimers Timers { get; }
    public Services Services { get; } = new();
    public Scene Scene { get; private set; }
    public bool QuitRequested { get; private set; }

    // ---- Scene list ----

    public void RegisterScene(int index, string name, Action<Scene> build) =>
        _scenes[index] = new SceneDefinition(index, name, build);

    public bool HasScene(int index) => _scenes.ContainsKey(index);
    public IEnumerable<int> SceneIndices => _scenes.Keys.Order();

    /// <summary>
    /// Loads a scene at the end of the current frame, or at the end of a later one when
    /// <paramref name="afterFrames"/> more frames are to run (and be drawn) first.
    /// </summary>
    public void LoadScene(int index, int afterFrames = 0)
    {
        if (!_scenes.ContainsKey(index)) { Log.Error($"there is no scene {index}"); return; }
        _pendingLoad = index;
        _pendingLoadFrames = Math.Max(0, afterFrames);
    }

    /// <summary>Loads a scene now (start-up, tests). Its start steps run on the next frame.</summary>
    public void LoadSceneNow(int index)
    {
        if (!_scenes.TryGetValue(index, out var def)) throw new ArgumentOutOfRangeException(nameof(index), index, "no such scene");
        _pendingLoad = null;
        if (!Scene.IsUnloaded && Scene.Index >= 0)
        {
            foreach (var s in _systems) s.SceneUnloading(Scene);
            Scene.UnloadAll();
        }
        Routines.Clear();
        Timers.Clear();
        Scene = new Scene(this, def.Index, def.Name);
        Time.SceneStartedAt = Time.Now;
        Render.Reset();
        using (Scene.Build()) def.Build(Scene);
        foreach (var s in _systems) s.SceneLoaded(Scene);
    }

    // ---- Systems ----

    public T AddSystem<T>(T system) where T : HostSystem
    {
        system.Host = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        if (Scene.Index >= 0) system.SceneLoaded(Scene);
        return system;
    }

    public T? GetSystem<T>() where T : HostSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    internal void NotifyDestroyed(SceneObject o) { foreach (var s in _systems) s.ObjectDestroyed(o); }
    internal void NotifyActivation(SceneObject o, bool active) { foreach (var s in _systems) s.ActivationChanged(o, active); }

    // ---- The frame ----

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> wall-clock seconds.</summary>
    public void Tick(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        Time.RealDelta = (float)realDelta;
        Time.RealNow += realDelta;
        double delta = Math.Min(realDelta, Time.MaxDelta) * Time.EffectiveScale;
        Time.Delta = (float)delta;
        Time.Frame++;

        var scene = Scene;
        scene.RunStarts();

        // Fixed steps. The clock stays at the frame's start through all of them (every step of a
        // frame reads the same Time.Now; a step's length is Time.FixedDelta) and moves on to the
        // frame's end after them. At most 8 steps run; a longer backlog is cut to one step.
        double frameStart = Time.Now;
        Time.FixedAccumulator += delta;
        double fixedDt = Time.FixedDelta;
        int steps = 0;
        while (Time.FixedAccumulator >= fixedDt - 1e-9 && steps < 8)
        {
            Time.FixedAccumulator -= fixedDt;
            steps++;
            scene.RunPhysicsStep();
            foreach (var s in _systems) s.PhysicsStep((float)fixedDt);
        }
        if (steps == 8) Time.FixedAccumulator = Math.Min(Time.FixedAccumulator, fixedDt);
        Time.Now = frameStart + delta;

        scene.RunFrame();
        Timers.Tick(Log);
        Routines.Tick();
        foreach (var s in _systems) s.LateFrame(Time.Delta);
        Input.EndFrame();
        scene.FramesRun++;

        scene.FlushDestroys();
        if (_pendingLoad is { } next)
        {
            if (_pendingLoadFrames > 0) _pendingLoadFrames--;
            else LoadSceneNow(next);
        }
        Prefs.EndFrame();
    }

    /// <summary>
    /// One frame for a window that draws after it. A scene loaded at the end of the frame has not
    /// run its start steps or laid out its interface, so it runs a first frame of no time before
    /// anything of it is drawn.
    /// </summary>
    public void FrameForDisplay(double realDelta)
    {
        Tick(realDelta);
        if (Scene.FramesRun == 0) Tick(0);
    }

    /// <summary>Steps fixed frames of <paramref name="frameDelta"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds, double frameDelta = 1.0 / 50.0)
    {
        double end = Time.Now + seconds;
        double paused = 0;
        while (Time.Now < end - 1e-9 && !QuitRequested)
        {
            double step = Math.Min(frameDelta, Math.Max(end - Time.Now, 0));
            Tick(step);
            // A paused game (time scale 0) never reaches the end in game time: count the frames' own time instead.
            if (Time.EffectiveScale <= 0f && (paused += step) >= seconds - 1e-9) break;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameDelta"/>.</summary>
    public void Frames(int frames, double frameDelta = 1.0 / 50.0)
    {
        for (int i = 0; i < frames; i++) Tick(frameDelta);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs every component's quit step and writes the store to disk. Safe to call twice.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        QuitRequested = true;
        if (!Scene.IsUnloaded) Scene.RunQuit();
        foreach (var s in _systems) { try { s.Quit(); } catch (Exception e) { Log.Error($"{s.GetType().Name}.Quit: {e.Message}"); } }
        try { Prefs.Flush(); } catch (Exception e) { Log.Error($"saving progress failed: {e.Message}"); }
    }

    public void Dispose()
    {
        Quit();
        Prefs.Dispose();
        Log.Close();
    }

    private sealed record SceneDefinition(int Index, string Name, Action<Scene> Build);
}
