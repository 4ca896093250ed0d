using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>How the engine's systems find their components: the scene's index by type.</summary>
public class FindComponentsTests
{
    private interface IMarked { string Id { get; } }
    private abstract class Part : Component, IMarked { public string Id { get; set; } = ""; }
    private sealed class Wheel : Part { }
    private sealed class Door : Part { }
    private sealed class Horn : Part { }
    private sealed class Lamp : Component, IMarked { public string Id { get; set; } = ""; }

    private static string Ids<T>(Scene s) where T : class => string.Join(" ", s.FindComponents<T>().Select(c => ((IMarked)c).Id));

    [Fact]
    public void Base_types_and_interfaces_come_from_the_index_in_the_order_of_adding_and_only_live_ones()
    {
        var host = new GameHost();
        host.RegisterScene(0, "test", _ => { });
        host.LoadSceneNow(0);
        var s = host.Scene;
        var a = s.CreateObject("a");
        var b = s.CreateObject("b");
        var hidden = s.CreateObject("hidden");
        hidden.SetActive(false);

        a.AddComponent<Wheel>(c => c.Id = "w1");
        b.AddComponent<Door>(c => c.Id = "d1");
        hidden.AddComponent<Wheel>(c => c.Id = "hidden");
        a.AddComponent<Door>(c => c.Id = "d2");  // a later part on the first object comes later
        b.AddComponent<Lamp>(c => c.Id = "l1");
        var gone = b.AddComponent<Wheel>(c => c.Id = "gone");
        s.RemoveComponent(gone);

        Assert.Equal("w1 d1 d2", Ids<Part>(s));
        Assert.Equal("w1 d1 d2 l1", Ids<IMarked>(s));
        Assert.Equal("w1 d1 d2 l1", Ids<Component>(s));
        Assert.Equal("d1 d2", Ids<Door>(s));

        // A concrete type the scene had not seen when the base was first asked for.
        var c = s.CreateObject("c");
        c.AddComponent<Horn>(h => h.Id = "h1");
        c.AddComponent<Lamp>(l => l.Id = "l2");
        Assert.Equal("w1 d1 d2 h1", Ids<Part>(s));
        Assert.Equal("w1 d1 d2 l1 h1 l2", Ids<IMarked>(s));

        hidden.SetActive(true);
        b.Destroy();
        host.Frames(1);
        Assert.Equal("w1 hidden d2 h1", Ids<Part>(s));
        Assert.Equal("l2", Ids<Lamp>(s));
        Assert.Empty(s.FindComponents<FindComponentsTests>());
    }
}
