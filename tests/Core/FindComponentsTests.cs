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

    private static Scene EmptyScene()
    {
        var host = new GameHost();
        host.RegisterScene(0, "test", _ => { });
        host.LoadSceneNow(0);
        return host.Scene;
    }

    [Fact]
    public void A_type_asked_for_early_keeps_up_with_the_concrete_types_that_come_after()
    {
        var s = EmptyScene();
        var o = s.CreateObject("o");
        Assert.Equal("", Ids<Horn>(s)); // asked before any exists
        Assert.Equal("", Ids<IMarked>(s));
        o.AddComponent<Wheel>(c => c.Id = "w1");
        Assert.Equal("w1", Ids<Part>(s)); // one concrete type under the base so far
        o.AddComponent<Door>(c => c.Id = "d1");
        o.AddComponent<Horn>(c => c.Id = "h1");
        o.AddComponent<Wheel>(c => c.Id = "w2");
        Assert.Equal("w1 d1 h1 w2", Ids<Part>(s));
        Assert.Equal("w1 w2", Ids<Wheel>(s)); // the second type does not leak into the first one's list
        Assert.Equal("h1", Ids<Horn>(s));
        Assert.Equal("w1 d1 h1 w2", Ids<IMarked>(s));

        // Added while the base is walked: seen in the same walk.
        var seen = new List<string>();
        foreach (var p in s.FindComponents<Part>())
        {
            seen.Add(p.Id);
            if (p.Id == "w1") o.AddComponent<Door>(c => c.Id = "d2");
        }
        Assert.Equal("w1 d1 h1 w2 d2", string.Join(" ", seen));
        Assert.Equal("d1 d2", Ids<Door>(s));
    }

    [Fact]
    public void Walking_the_index_allocates_nothing()
    {
        var s = EmptyScene();
        for (int i = 0; i < 20; i++)
        {
            var o = s.CreateObject("o" + i);
            o.AddComponent<Wheel>();
            o.AddComponent<Door>();
            o.AddComponent<Lamp>();
        }
        int Walk()
        {
            int n = 0;
            foreach (var p in s.FindComponents<Part>()) n += p.Id.Length + 1;
            foreach (var m in s.FindComponents<IMarked>()) n += m.Id.Length + 1;
            foreach (var w in s.FindComponents<Wheel>()) n += w.Id.Length + 1;
            if (s.FindComponent<Lamp>() is not null) n++;
            return n;
        }
        Assert.Equal(40 + 60 + 20 + 1, Walk()); // the first walk builds the covering lists
        Assert.Equal(0, Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) Walk(); }));
    }

    [Fact]
    public void Objects_by_tag_come_in_the_order_they_were_made_whenever_they_were_tagged()
    {
        using var host = new GameHost();
        host.RegisterScene(0, "tags", _ => { });
        host.LoadSceneNow(0);
        var s = host.Scene;
        var made = Enumerable.Range(0, 6).Select(i => s.CreateObject($"o{i}")).ToArray();
        made[4].Tag = "Vehicle";
        made[1].Tag = "Vehicle";
        made[3].Tag = "Vehicle";
        made[0].Tag = "Human";
        string Names(string tag) => string.Join(",", s.FindAllWithTag(tag).Select(o => o.Name));
        Assert.Equal("o1,o3,o4", Names("Vehicle"));
        Assert.Equal("o1", s.FindWithTag("Vehicle")!.Name);

        made[3].Tag = "Human";             // moved from one tag to another
        made[1].SetActive(false);          // inactive objects are not found
        made[4].Destroy();                 // nor those asked to go, once gone
        host.Frames(1);
        Assert.Equal("o0,o3", Names("Human"));
        Assert.Equal("", Names("Vehicle"));
        made[1].SetActive(true);
        made[5].Tag = "Vehicle";
        Assert.Equal("o1,o5", Names("Vehicle"));
        Assert.Equal("o2", Names(s.Objects[2].Tag));   // and the untagged are still found
        made[5].Tag = "Untagged";
        Assert.Equal("o1", Names("Vehicle"));
        Assert.Equal("o2,o5", Names("Untagged"));
    }
}
