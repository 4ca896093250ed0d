/*
 * Follows scene changes through the host: when a requested load takes effect, what outlives it and
 * what a bad index does. LoadSceneNow sets up the first scene at once, while LoadScene only asks
 * for a change that takes place at the end of a frame, so the tests step frames between asking and
 * checking. Loader components write their life steps to a shared list, whose order is the
 * evidence.
 */
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Asks for one load on its first frame when Target is zero or more, then clears Target so that
    /// it does not ask again. Log has no default and must be set in the AddComponent callback.
    /// </summary>
    private sealed class Loader : Component
    {
        public int Target = -1;
        public List<string> Log = null!;
        protected internal override void OnStarted() => Log.Add($"started in {Object.Scene.Index}");
        protected internal override void OnFrame()
        {
            if (Target < 0) return;
            Host.LoadScene(Target);
            // Written after the request, so its place before the "destroyed" entry shows that
            // LoadScene returns with the old scene still standing.
            Log.Add($"asked for {Target} in frame {Time.Frame}");
            Target = -1;
        }
        protected internal override void OnDestroyed() => Log.Add($"destroyed in {Object.Scene.Index}");
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_keeps_shared_state_and_progress_but_not_objects()
    {
        var log = new List<string>();
        using var host = new GameHost();
        host.RegisterScene(1, "menu", s => s.CreateObject("menu_object").AddComponent<Loader>(l => { l.Log = log; l.Target = 2; }));
        host.RegisterScene(2, "game", s => s.CreateObject("game_object").AddComponent<Loader>(l => l.Log = log));
        host.LoadSceneNow(1);
        // Held across the load, because the old object can no longer be looked up afterwards and
        // its destroyed state could not be checked.
        var menuObject = host.Scene.Find("menu_object")!;
        var shared = SharedState.Of(host);
        shared.moneys = 500;
        shared.nitro_unlocked = true;
        host.Prefs.SetInt("moneys_save", 500);

        host.Frames(1);
        // No "started in 2" yet: the new scene is current after this frame, but its components
        // start in the next one.
        Assert.Equal(new[] { "started in 1", "asked for 2 in frame 1", "destroyed in 1" }, log);
        Assert.Equal(2, host.Scene.Index);
        Assert.True(menuObject.IsDestroyed);
        Assert.Null(host.Scene.Find("menu_object"));

        host.Frames(1);
        Assert.Equal("started in 2", log[^1]);
        Assert.Same(shared, SharedState.Of(host));
        Assert.Equal(500, SharedState.Of(host).moneys);
        Assert.True(SharedState.Of(host).nitro_unlocked);
        Assert.Equal(500, host.Prefs.GetInt("moneys_save"));
        Assert.NotNull(host.Scene.Find("game_object"));
    }

    [Fact]
    public void A_window_frame_that_ends_in_a_load_runs_the_new_scenes_start_steps_before_it_is_drawn()
    {
        var log = new List<string>();
        using var host = new GameHost();
        host.RegisterScene(1, "menu", s => s.CreateObject("menu_object").AddComponent<Loader>(l => { l.Log = log; l.Target = 2; }));
        host.RegisterScene(2, "game", s => s.CreateObject("game_object").AddComponent<Loader>(l => l.Log = log));
        host.LoadSceneNow(1);
        host.FrameForDisplay(1.0 / 60);
        double before = host.Time.Now;

        host.FrameForDisplay(1.0 / 60);   // asks for the load; the window draws after this call

        Assert.Equal(2, host.Scene.Index);
        // The start entry must be there when the call returns, with no further frame requested by
        // the test.
        Assert.Equal("started in 2", log[^1]);
        Assert.Equal(before + 1.0 / 60, host.Time.Now, 9);   // the extra frame took no game time
    }

    [Fact]
    public void A_load_asked_for_with_frames_to_wait_lets_those_frames_run_in_the_old_scene_first()
    {
        using var host = new GameHost();
        host.RegisterScene(0, "splash", s => s.CreateObject("logo"));
        host.RegisterScene(1, "menu", s => s.CreateObject("menu_object"));
        host.LoadSceneNow(0);
        host.LoadScene(1, afterFrames: 1);
        // One waiting frame means that this frame runs wholly in scene 0 and the next one ends in
        // the load.
        host.Frames(1);
        Assert.Equal(0, host.Scene.Index);
        host.Frames(1);
        Assert.Equal(1, host.Scene.Index);
    }

    [Fact]
    public void Loading_a_scene_that_is_not_in_the_list_is_logged_and_the_current_scene_stays()
    {
        using var host = new GameHost();
        host.RegisterScene(0, "splash", s => s.CreateObject("logo"));
        host.LoadSceneNow(0);
        host.LoadScene(7);
        // A valid request would take effect at the end of this frame, so the scene is only checked
        // after it.
        host.Frames(1);
        Assert.Equal(0, host.Scene.Index);
        Assert.NotNull(host.Scene.Find("logo"));
        Assert.Contains("there is no scene 7", host.Log.History);
    }

    [Fact]
    public void A_fresh_shared_state_starts_at_zero_false_and_no_reference()
    {
        using var host = new GameHost();
        var s = SharedState.Of(host);
        // Reflection walks the public fields, so one added later is covered without touching this
        // test; the field's name is the failure message.
        foreach (var f in typeof(SharedState).GetFields())
        {
            object? zero = f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
            Assert.True(Equals(f.GetValue(s), zero), f.Name);
        }
        // State belongs to a host, not to the process: a second host must get its own instance.
        using var other = new GameHost();
        Assert.NotSame(s, SharedState.Of(other));
    }
}
