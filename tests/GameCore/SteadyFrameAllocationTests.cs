using Zorvak.Host;
using Zorvak.Scenes.Game;
using Zorvak.Tests.Core;

namespace Zorvak.Tests.GameCore;

/// <summary>
/// Once the city is warm, a frame allocates next to nothing: garbage made every frame turns into
/// collector pauses the player sees as stutter. Measured on this thread's allocation counter, so
/// tests running beside this one do not count.
/// </summary>
public class SteadyFrameAllocationTests
{
    private static GameSceneFixture WarmCity(bool driving)
    {
        var f = new GameSceneFixture();
        f.Host.Platform.ScreenWidth = 1280;
        f.Host.Platform.ScreenHeight = 720;
        if (driving) GameScene.SeatPlayerInCar(f.Host);
        // Traffic and passers-by spawned up to their counts, their meshes built, routines under way.
        f.Host.Advance(20);
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_city_frame_allocates_under_a_kilobyte(bool driving)
    {
        using var f = WarmCity(driving);
        // Several windows of frames, judged by the middle one: a car or a passer-by spawned now
        // and then builds its objects (tens of kilobytes at once), which is not what a frame costs.
        const int Windows = 5, FramesEach = 200;
        var perFrame = new double[Windows];
        for (int w = 0; w < Windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Frames(FramesEach);
            perFrame[w] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesEach;
        }
        var sorted = perFrame.Order().ToArray();
        Assert.True(sorted[Windows / 2] < 1024,
            $"bytes a frame in windows of {FramesEach} frames: {string.Join(", ", perFrame.Select(b => b.ToString("F0")))}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_interface_and_the_camera_rig_allocate_nothing_a_frame(bool driving)
    {
        using var f = WarmCity(driving);
        foreach (HostSystem system in new HostSystem[] { f.Host.GetSystem<UiSystem>()!, f.Host.GetSystem<CameraRig>()! })
        {
            // The first round may still meet a first time (a list reaching its size); later ones must not.
            system.LateFrame(1 / 50f);
            long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) system.LateFrame(1 / 50f); });
            Assert.True(allocated == 0, $"{system.GetType().Name}: {allocated} bytes in 100 late steps");
        }
    }
}
