using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Tests.GameCore;

/// <summary>The real game scene, headless, on a store the test fills in.</summary>
internal sealed class GameSceneFixture : IDisposable
{
    public GameSceneFixture(PrefsStore? prefs = null, Action<GameHost>? beforeLoad = null, string deviceLanguage = "en")
    {
        Prefs = prefs ?? PrefsStore.InMemory();
        Host = GameBootstrap.CreateHost(new HostOptions { Prefs = Prefs, Platform = new PlatformInfo { DeviceLanguage = deviceLanguage } });
        beforeLoad?.Invoke(Host);
        Host.LoadSceneNow(2);
        Host.Frames(1);
    }

    public GameHost Host { get; }
    public PrefsStore Prefs { get; }
    public Scene Scene => Host.Scene;
    public SharedState Shared => SharedState.Of(Host);

    public Game_controller Game => Scene.FindComponent<Game_controller>()!;
    public GameControl Control => Scene.FindComponent<GameControl>()!;
    public Garage_controller Garage => Scene.FindComponent<Garage_controller>()!;
    public SceneObject Car => Scene.Find("PlayerCar")!;
    public SceneObject Camera => Scene.Find("Main Camera")!;
    public SceneObject Player => Game.main_game_player!;

    public Button Button(string name) => Scene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button {name}");

    public bool IsShown(string name) => Scene.Find(name) is not null;

    /// <summary>Steps until the game clock has passed <paramref name="sceneSeconds"/> since the scene loaded.</summary>
    public void AdvanceTo(double sceneSeconds) => Host.Advance(sceneSeconds - Host.Time.SceneTime);

    /// <summary>Puts the walking camera where a follow camera would sit: behind and above the player.</summary>
    public void CameraBehindPlayer()
    {
        var p = Player.Transform.Position;
        Camera.Transform.Position = p + new Vector3(0, 2f, 5f);
    }

    public void Dispose() => Host.Dispose();
}
