/*
 * Times interface layout, hit testing and box culling on the gallery scene, and a whole interface
 * step on the city scene. Setup or SetupCity loads its scene before measuring and stores what the
 * benchmark bodies read, which keeps loading out of the figures. The setup and cleanup with a
 * Target serve only CityInterfaceFrame and the untargeted pair serves the other benchmarks, so a
 * run fills one host and leaves the other null.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench;

/// <summary>The headless halves of drawing: laying out the gallery's interface and the frustum test over its boxes.</summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private GameHost _host = null!;
    private UiSystem _ui = null!;
    private Camera _camera = null!;
    private List<MeshRenderer> _renderers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost();
        _host.Platform.ScreenWidth = 1280; _host.Platform.ScreenHeight = 720;
        _host.LoadSceneNow(GalleryScene.Index);
        _host.Frames(2);
        _ui = _host.GetSystem<UiSystem>()!;
        _camera = Camera.Main(_host.Scene)!;
        // Collected once, so the benchmark times the bounds and camera tests without the scene
        // search.
        _renderers = _host.Scene.FindComponents<MeshRenderer>().ToList();
    }

    [Benchmark] public void LayoutGalleryInterface() => _ui.Layout();

    [Benchmark]
    public int FrustumTestEveryBox()
    {
        // Returning the count keeps the tests from being optimised away as unused work.
        int seen = 0;
        foreach (var r in _renderers) { var (a, b) = r.WorldBounds(); if (_camera.CanSee(a, b, r.Object.Layer)) seen++; }
        return seen;
    }

    /// <summary>
    /// Half of the 1280 by 720 screen that Setup fixes.
    /// </summary>
    [Benchmark] public Widget? HitTestCentre() => _ui.HitTest(new Vector2(640, 360));

    /// <summary>The interface's whole late step in the warm city: two layouts, the pointers and the shortcuts.</summary>
    [Benchmark]
    public void CityInterfaceFrame() => _cityUi.LateFrame(1 / 60f);

    private GameHost _city = null!;
    private UiSystem _cityUi = null!;

    [GlobalSetup(Target = nameof(CityInterfaceFrame))]
    public void SetupCity()
    {
        _city = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _city.Platform.ScreenWidth = 1280; _city.Platform.ScreenHeight = 720;
        _city.LoadSceneNow(SceneList.Game);
        _city.Advance(5);
        _cityUi = _city.GetSystem<UiSystem>()!;
    }

    [GlobalCleanup(Target = nameof(CityInterfaceFrame))]
    public void CleanupCity() => _city.Dispose();

    [GlobalCleanup] public void Cleanup() => _host.Dispose();
}
