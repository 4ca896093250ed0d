using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Props;

public class TimedObjectTests
{
    [Theory]
    [InlineData(null, 10.0)]
    [InlineData(2.5f, 2.5)]
    public void A_timed_object_removes_itself_once_its_delay_has_passed_since_it_started(float? delay, double expected)
    {
        using var host = PhysicsWorld.Make(s => { });
        host.Advance(3.0); // the clock is well past the scene's start when the object comes
        var o = host.Scene.CreateObject("pickup_sound");
        var child = o.CreateChild("ring");
        o.AddComponent<DestroyTimeObject>(d => { if (delay is { } v) d.destroy_time = v; });
        host.Frames(1);

        host.Advance(expected - 0.1);
        Assert.True(o.IsAlive);
        host.Advance(0.2);
        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
    }
}
