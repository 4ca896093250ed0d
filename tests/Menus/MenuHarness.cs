using System.Diagnostics;
using Zorvak.Game.Ads;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Menus;

/// <summary>
/// A running game on the real bootstrap, with a stand-in for the game scene (unless the real one is asked for) and the three
/// country lookups pointed at the loopback address (refused unless a server is given).
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    public const string StandInObject = "stand_in_game_scene";

    public readonly GameHost Host;

    public MenuHarness(string device = "en", PrefsStore? prefs = null, int seed = 1234, string? lookupAddress = null, bool realGameScene = false)
    {
        Host = GameBootstrap.CreateHost(new HostOptions { Seed = seed, Prefs = prefs, Platform = new PlatformInfo { DeviceLanguage = device } });
        if (!realGameScene) Host.RegisterScene(2, "game (stand-in)", s => s.CreateObject(StandInObject));
        var settings = GameSettings.Of(Host);
        string address = lookupAddress ?? $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}";
        for (int k = 1; k <= 3; k++) settings.Set("country_lookup_" + k, address);
    }

    public Start_game Menu => Host.Scene.FindComponent<Start_game>() ?? throw new InvalidOperationException("no menu in scene " + Host.Scene.Index);
    public reclam_init_country_start Detector => Host.Scene.FindComponent<reclam_init_country_start>()!;
    public AudioSource MenuAudio => Menu.Object.GetComponent<AudioSource>()!;
    public bool InGameScene => Host.Scene.Index == 2 && Host.Scene.Find(StandInObject) is not null;

    /// <summary>Loads the menu; its start steps run on the first frame.</summary>
    public MenuHarness LoadMenu(Action<Start_game>? beforeStart = null)
    {
        Host.LoadSceneNow(1);
        beforeStart?.Invoke(Host.Scene.FindComponent<Start_game>()!);
        Host.Frames(1);
        return this;
    }

    public Button ButtonNamed(string name)
    {
        var o = Host.Scene.Find(name);
        Assert.True(o is not null, $"no active '{name}'");
        return o!.GetComponent<Button>()!;
    }

    /// <summary>Presses a visible button and lets the frame after it run (panels switch in the frame step).</summary>
    public void Press(string name)
    {
        Assert.True(ButtonNamed(name).Press(), $"'{name}' did not take the press");
        Host.Frames(1);
    }

    public void TypeName(string text) => Host.Scene.Find("name_field")!.GetComponent<InputField>()!.Text = text;

    /// <summary>Steps frames (in real time too, for the lookups on the thread pool) until the detector has decided.</summary>
    public void WaitForDetector()
    {
        var clock = Stopwatch.StartNew();
        while (!Detector.Finished && clock.Elapsed < TimeSpan.FromSeconds(15)) { Host.Frames(1); Thread.Sleep(1); }
        Assert.True(Detector.Finished, "the detector did not finish");
    }

    public void Dispose() => Host.Dispose();
}
