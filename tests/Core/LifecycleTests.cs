using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>The order of component steps as the game relies on it.</summary>
public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action<Recorder>? OnFrameDo;
        public Action<Recorder>? OnCreatedDo;
        protected internal override void OnCreated() { Log.Add("created " + Id); OnCreatedDo?.Invoke(this); }
        protected internal override void OnStarted() => Log.Add("started " + Id);
        protected internal override void OnFrame() { Log.Add("frame " + Id); OnFrameDo?.Invoke(this); }
        protected internal override void OnPhysicsStep() => Log.Add("physics " + Id);
        protected internal override void OnEnabled() => Log.Add("enabled " + Id);
        protected internal override void OnDisabled() => Log.Add("disabled " + Id);
        protected internal override void OnDestroyed() => Log.Add("destroyed " + Id);
        protected internal override void OnQuit() => Log.Add("quit " + Id);
    }

    private static GameHost HostWith(Action<Scene, List<string>> build, out List<string> log)
    {
        var l = new List<string>();
        var host = new GameHost();
        host.RegisterScene(0, "test", s => build(s, l));
        host.LoadSceneNow(0);
        log = l;
        return host;
    }

    private static Recorder Rec(SceneObject o, List<string> log, string id, Action<Recorder>? more = null) =>
        o.AddComponent<Recorder>(r => { r.Log = log; r.Id = id; more?.Invoke(r); });

    [Fact]
    public void Scene_load_creates_every_active_component_before_any_start_and_skips_inactive_objects()
    {
        using var host = HostWith((s, log) =>
        {
            var a = s.CreateObject("a");
            Rec(a, log, "a");
            Rec(a.CreateChild("a.child"), log, "a.child");
            var hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            Rec(hidden, log, "hidden");
            Rec(s.CreateObject("b"), log, "b");
        }, out var log);
        host.Tick(0.02);

        Assert.Equal(new[]
        {
            "created a", "created a.child", "created b",
            "started a", "started a.child", "started b",
            "physics a", "physics a.child", "physics b",
            "frame a", "frame a.child", "frame b",
        }, log);
    }

    [Fact]
    public void An_object_made_during_a_frame_is_created_at_once_and_started_before_its_first_frame_on_the_next()
    {
        using var host = HostWith((s, log) =>
            Rec(s.CreateObject("spawner"), log, "spawner", r => r.OnFrameDo = self =>
            {
                if (self.Time.Frame == 1) Rec(self.Object.Scene.CreateObject("late"), log, "late");
            }), out var log);

        host.Frames(2, 0.01);

        Assert.Equal(new[]
        {
            "created spawner", "started spawner", "frame spawner", "created late",
            "started late", "frame spawner", "frame late",
        }, log.Where(l => !l.StartsWith("physics")));
    }

    [Fact]
    public void A_template_is_built_whole_before_its_creation_steps_run()
    {
        bool rootSawWheel = false;
        var wheelCar = new Template("car", s =>
        {
            var root = s.CreateObject("car");
            var wheel = root.CreateChild("wheel_FL");
            root.AddComponent<Recorder>(r => { r.Log = new(); r.OnCreatedDo = self => rootSawWheel = self.Object.FindChild("wheel_FL")?.GetComponent<Recorder>() is not null; });
            wheel.AddComponent<Recorder>(r => r.Log = new());
            return root;
        });
        using var host = HostWith((_, _) => { }, out _);

        var car = host.Scene.Instantiate(wheelCar, new Vector3(10, 20, 30), new Vector3(0, 90, 0));

        Assert.True(rootSawWheel);
        Assert.Equal(new Vector3(10, 20, 30), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_steps_until_they_are_turned_on()
    {
        Recorder? comp = null;
        SceneObject? hidden = null;
        using var host = HostWith((s, log) =>
        {
            hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            comp = Rec(hidden, log, "h");
        }, out var log);

        host.Frames(3);
        Assert.Empty(log);
        Assert.Null(host.Scene.Find("hidden"));

        hidden!.SetActive(true);
        host.Frames(1, 0.01);
        Assert.Equal(new[] { "created h", "started h", "frame h" }, log);
        Assert.Same(hidden, host.Scene.Find("hidden"));

        log.Clear();
        comp!.Enabled = false;
        host.Frames(2);
        comp.Enabled = true;
        hidden.SetActive(false);
        host.Frames(2);
        Assert.Equal(new[] { "disabled h", "enabled h", "disabled h" }, log);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("hidden")]
    public void A_component_kept_from_its_start_starts_before_its_first_frame_once_turned_on(string how)
    {
        Recorder? comp = null;
        SceneObject? o = null;
        // Created with the scene, then switched off (or its object hidden) before the first start pass.
        using var host = HostWith((s, log) => { o = s.CreateObject("late"); comp = Rec(o, log, "l", r => r.OnCreatedDo = r => { if (how == "switched off") r.Enabled = false; }); }, out var log);
        if (how == "hidden") o!.SetActive(false);
        host.Frames(3);
        Assert.DoesNotContain("started l", log);

        log.Clear();
        if (how == "switched off") comp!.Enabled = true;
        else o!.SetActive(true);
        host.Frames(2, 0.01);
        Assert.Equal(new[] { "enabled l", "started l", "frame l", "frame l" }, log.Where(e => !e.StartsWith("physics")));
    }

    [Theory]
    [InlineData("parent shown")]
    [InlineData("moved out from under its parent")]
    [InlineData("shown, then switched on")]
    public void A_component_kept_from_its_start_under_a_hidden_parent_starts_once_by_whatever_way_it_comes_back(string how)
    {
        Recorder? comp = null;
        SceneObject? parent = null, o = null;
        using var host = HostWith((s, log) =>
        {
            parent = s.CreateObject("parent");
            o = parent.CreateChild("late");
            comp = Rec(o, log, "l", r => r.OnCreatedDo = r => { if (how == "shown, then switched on") r.Enabled = false; });
            // Something else waiting as well, which must not start with it.
            Rec(s.CreateObject("other"), log, "other", r => r.OnCreatedDo = r => r.Enabled = false);
        }, out var log);
        parent!.SetActive(false);
        host.Frames(3);
        Assert.DoesNotContain("started l", log);

        log.Clear();
        switch (how)
        {
            case "parent shown": parent.SetActive(true); break;
            case "moved out from under its parent": o!.Transform.SetParent(null); break;
            default:
                parent.SetActive(true);
                host.Frames(2, 0.01);
                Assert.DoesNotContain("started l", log);
                comp!.Enabled = true;
                break;
        }
        host.Frames(2, 0.01);
        var steps = log.Where(e => e.EndsWith(" l") && (e.StartsWith("started") || e.StartsWith("frame"))).ToArray();
        Assert.Equal(new[] { "started l", "frame l", "frame l" }, steps);
        Assert.DoesNotContain("started other", log);
    }

    [Fact]
    public void Whether_an_object_is_active_in_its_tree_follows_every_switch_and_move_above_it()
    {
        SceneObject top = null!, middle = null!, leaf = null!, other = null!;
        using var host = HostWith((s, _) =>
        {
            top = s.CreateObject("top");
            middle = top.CreateChild("middle");
            leaf = middle.CreateChild("leaf");
            other = s.CreateObject("other");
        }, out _);
        // (what changes, whether the leaf is active in its tree afterwards), each asked right after
        // the change and with the answer before it already asked once.
        var steps = new (string what, Action change, bool active)[]
        {
            ("as built", () => { }, true),
            ("the top switched off", () => top.SetActive(false), false),
            ("something else switched off", () => other.SetActive(false), false),
            ("the top on again", () => top.SetActive(true), true),
            ("the middle off", () => middle.SetActive(false), false),
            ("moved out from under the middle", () => leaf.Transform.SetParent(top.Transform), true),
            ("moved under the switched-off one", () => leaf.Transform.SetParent(other.Transform), false),
            ("that one on", () => other.SetActive(true), true),
            ("itself off", () => leaf.SetActive(false), false),
            ("itself on, under the switched-off middle again", () => { leaf.SetActive(true); leaf.Transform.SetParent(middle.Transform); }, false),
            ("the middle on", () => middle.SetActive(true), true),
        };
        foreach (var (what, change, active) in steps)
        {
            _ = leaf.ActiveInHierarchy;
            change();
            Assert.True(leaf.ActiveInHierarchy == active, $"{what}: active {leaf.ActiveInHierarchy}, expected {active}");
        }
        leaf.Destroy();
        host.Frames(1);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_is_carried_out_at_the_end_of_the_frame_and_stale_references_answer_destroyed()
    {
        SceneObject? victim = null, child = null;
        using var host = HostWith((s, log) =>
        {
            victim = s.CreateObject("victim");
            victim.Tag = "Vehicle";
            child = victim.CreateChild("wheel");
            Rec(child, log, "wheel");
            Rec(s.CreateObject("killer"), log, "killer", r => r.OnFrameDo = self =>
            {
                if (self.Time.Frame != 2) return;
                victim!.Destroy();
                log.Add($"asked: destroyed={victim.IsDestroyed} alive={victim.IsAlive}");
            });
        }, out var log);

        host.Frames(1, 0.01);
        log.Clear();
        host.Frames(1, 0.01);

        Assert.Equal(new[] { "frame wheel", "frame killer", "asked: destroyed=False alive=False", "destroyed wheel" },
            log.Where(l => !l.StartsWith("physics")));
        Assert.True(victim!.IsDestroyed);
        Assert.True(child!.IsDestroyed);
        Assert.Null(host.Scene.Find("victim"));
        Assert.Empty(host.Scene.FindAllWithTag("Vehicle"));
        Assert.DoesNotContain(victim, host.Scene.Objects);
        victim.Destroy(); // a second destroy of a stale reference is harmless
        host.Frames(1);
        Assert.Equal(1, log.Count(l => l == "destroyed wheel"));
    }

    [Theory]
    [InlineData(1.5f, 1.4, false)]
    [InlineData(1.5f, 1.52, true)]
    [InlineData(0f, 0.02, true)]
    public void A_delayed_destroy_waits_its_game_time(float delay, double advance, bool gone)
    {
        SceneObject? o = null;
        using var host = HostWith((s, _) => o = s.CreateObject("coin"), out _);
        o!.Destroy(delay);
        host.Advance(advance);
        Assert.Equal(gone, o.IsDestroyed);
    }

    [Fact]
    public void Quit_reaches_every_created_component_once()
    {
        using var host = HostWith((s, log) =>
        {
            Rec(s.CreateObject("a"), log, "a");
            var off = s.CreateObject("off");
            off.SetActive(false);
            Rec(off, log, "never created");
        }, out var log);
        host.Frames(1);
        host.Quit();
        host.Quit();
        Assert.Equal(1, log.Count(l => l == "quit a"));
        Assert.DoesNotContain("quit never created", log);
    }

    [Theory]
    [InlineData(1.0 / 60, 50)]
    [InlineData(1.0 / 30, 50)]
    [InlineData(0.05, 50)]
    [InlineData(0.1, 50)]
    [InlineData(0.007, 50)]
    public void One_second_of_game_time_holds_fifty_physics_steps_whatever_the_frame_rate(double frame, int steps)
    {
        using var host = HostWith((s, log) => Rec(s.CreateObject("body"), log, "b"), out var log);
        host.Advance(1.0, frame);
        Assert.Equal(steps, log.Count(l => l == "physics b"));
    }

    [Theory]
    [InlineData(0.5, 1.0 / 60, 60, 0.5)]   // half-speed time
    [InlineData(1.0, 5.0, 1, 0.1)]         // a hitch is clamped
    [InlineData(1.0, double.NaN, 3, 0.0)]  // a broken clock stands still
    [InlineData(0.0, 0.02, 10, 0.0)]       // paused
    public void Frame_delta_is_scaled_and_clamped(double scale, double realDelta, int frames, double expectedNow)
    {
        using var host = new GameHost();
        host.Time.Scale = (float)scale;
        host.Frames(frames, realDelta);
        Assert.Equal(expectedNow, host.Time.Now, 6);
    }

    /// <summary>Logs the engine-system steps, to place them among the components' steps.</summary>
    private sealed class SystemRecorder(List<string> log) : HostSystem
    {
        public override void PhysicsStep(float dt) => log.Add("system physics");
        public override void LateFrame(float dt) => log.Add("system late");
    }

    private static System.Collections.IEnumerator Resumes(List<string> log)
    {
        while (true) { yield return Wait.NextFrame; log.Add("routine"); }
    }

    [Fact]
    public void A_frame_runs_starts_physics_frame_steps_timers_routines_late_systems_then_destroys_and_loads()
    {
        var log = new List<string>();
        var host = new GameHost();
        host.AddSystem(new SystemRecorder(log));
        host.RegisterScene(0, "test", s => Rec(s.CreateObject("a"), log, "a", r => r.OnCreatedDo = self => self.StartRoutine(Resumes(log))));
        host.RegisterScene(1, "next", s => Rec(s.CreateObject("n"), log, "n"));
        host.LoadSceneNow(0);
        host.Tick(0.02);
        log.Clear();

        // A component made in one frame, a timer, a destroy and a scene load asked for in the next.
        var late = Rec(host.Scene.CreateObject("late"), log, "late");
        log.Clear();
        late.OnFrameDo = self =>
        {
            host.Timers.After(0f, () => log.Add("timer"));
            self.Object.Destroy();
            host.LoadScene(1);
        };
        host.Tick(0.02);

        Assert.Equal(new[]
        {
            "started late",
            "physics a", "physics late", "system physics",
            "frame a", "frame late",
            "timer", "routine",
            "system late",
            "destroyed late", "destroyed a",   // the destroy asked for, then the scene load
            "created n",
        }, log);
    }

    [Fact]
    public void A_frame_runs_at_most_8_physics_steps_and_carries_one_step_of_backlog_into_the_next()
    {
        using var host = HostWith((s, log) => Rec(s.CreateObject("body"), log, "b"), out var log);
        host.Tick(0);
        host.Time.Scale = 4f;       // 0.1 s clamped, times 4: 20 steps' worth in one frame
        int Steps(double delta) { log.Clear(); host.Tick(delta); return log.Count(l => l == "physics b"); }

        Assert.Equal(8, Steps(0.1));
        Assert.Equal(1, Steps(0));   // the backlog kept: exactly one step, not the other eleven
        Assert.Equal(0, Steps(0));
    }
}
