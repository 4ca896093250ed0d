using Zorvak.Host;
using Zorvak.Scenes.Menu;
using Zorvak.Scenes.Splash;

namespace Zorvak.Scenes;

/// <summary>
/// Makes a running game: the host, its engine systems and the scene list. The desktop, the
/// headless runner, the tests and the benchmarks all start the game through here.
/// </summary>
public static class GameBootstrap
{
    public static GameHost CreateHost(HostOptions? options = null)
    {
        var host = new GameHost(options);
        AddSystems(host);
        RegisterScenes(host);
        return host;
    }

    private static void AddSystems(GameHost host)
    {
        // One line per engine system, in no particular order (systems sort themselves by Order).
        host.AddSystem(new PhysicsSystem());
        host.AddSystem(new CameraRig());
        host.AddSystem(new AnimationSystem());
        host.AddSystem(new NavigationSystem());
        host.AddSystem(new UiSystem());
        host.AddSystem(new ParticleSimulation());
        host.AddSystem(new AudioSystem());
    }

    private static void RegisterScenes(GameHost host)
    {
        // One line per scene: host.RegisterScene(index, name, build).
        host.RegisterScene(SceneList.Splash, "splash", SplashScene.Build);
        host.RegisterScene(SceneList.Menu, "menu", MenuScene.Build);
        host.RegisterScene(SceneList.Game, "game", Game.GameScene.Build);
        host.RegisterScene(TestGround.TestGroundScene.Index, "test ground", TestGround.TestGroundScene.Build);
        host.RegisterScene(GalleryScene.Index, "gallery", GalleryScene.Build);
        host.RegisterScene(PeopleCorner.PeopleCornerScene.Index, "people corner", PeopleCorner.PeopleCornerScene.Build);
    }
}
