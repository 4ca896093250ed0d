/*
 * Checks how people and car colours are set up: the spawner that makes a talking pair, the
 * component that paints a car body at random, and the number of pedestrians in the whole city. The
 * pair and colour tests build a small street without audio or a mesh, script the random draws and
 * step a few frames so that components can start. The city tests load the full game scene instead,
 * with the setting written before the load.
 */
using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using PedestrianContent = Zorvak.Scenes.Game.Pedestrians;

namespace Zorvak.Tests.Pedestrians;

public class TalkingPairAndColourTests
{
    private static GameHost Street()
    {
        var host = new GameHost();
        host.AddSystem(new PhysicsSystem());
        host.AddSystem(new NavigationSystem());
        host.AddSystem(new AnimationSystem());
        host.RegisterScene(0, "street", s =>
        {
            var g = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 1f, 100f));
        });
        host.LoadSceneNow(0);
        return host;
    }

    /// <summary>A pedestrian template whose people are named, so a test can tell which made whom.</summary>
    private static Template Named(string name) => new(name, s =>
    {
        // The build is the game's own, and only the name is changed, so the behaviour under test
        // stays the real one.
        var p = PedestrianContent.Build(s, HumanoidLook.Male);
        p.Name = name;
        return p;
    });

    /// <summary>
    /// Called with no templates, it passes an empty array, which is the case of a spawner with
    /// nobody to make. Turned 90 and 270 degrees at x -0.55 and 0.55, the two points look at each
    /// other.
    /// </summary>
    private static AICharacters_talk Spawner(GameHost host, params Template[] templates)
    {
        var o = host.Scene.CreateObject("Talking_pair");
        var a = o.CreateChild("AI_1_point", new Vector3(-0.55f, 0, 0), new Vector3(0, 90, 0));
        var b = o.CreateChild("AI_2_point", new Vector3(0.55f, 0, 0), new Vector3(0, 270, 0));
        // The fields are filled in the callback so that they are in place before the spawner first
        // runs.
        return o.AddComponent<AICharacters_talk>(t => { t.humansTemplates = templates; t.AI_1_point = a.Transform; t.AI_2_point = b.Transform; });
    }

    [Theory]
    [InlineData(12)]
    [InlineData(44)]
    public void A_pair_stands_talking_face_to_face_for_one_shared_time_and_the_spawner_is_gone(int talk)
    {
        using var host = Street();
        var spawner = Spawner(host, Named("first kind"), Named("second kind"));
        // The spawner draws in this order: template of the first person, template of the second,
        // then the talk time. Template draws count from 0, so 1 is the second kind.
        host.Random.Scripted.Enqueue(1);
        host.Random.Scripted.Enqueue(0);
        host.Random.Scripted.Enqueue(talk);
        host.Frames(3);

        Assert.True(spawner.Object.IsDestroyed);
        Assert.Equal(talk, spawner.talk_timer_random);
        // The spawner's object is destroyed by now, but its fields can still be read through the
        // reference.
        var one = spawner.AI_human_1!;
        var two = spawner.AI_human_2!;
        // The two draws are independent: here the first came from the second template.
        Assert.Equal("second kind", one.Name);
        Assert.Equal("first kind", two.Name);
        foreach (var (person, heading) in new[] { (one, 90f), (two, 270f) })
        {
            var c = person.GetComponent<AICharacterControl>()!;
            Assert.True(c.talk_mode);
            // The countdown has already run for a frame or more, so the timer may be slightly
            // under the drawn value.
            Assert.InRange(c.talk_timer, talk - 0.1f, talk);
            Assert.True(c.agent!.IsStopped);
            // Adding 360 before the remainder brings an angle reported as -90 to 270, so both
            // forms compare equal.
            Assert.Equal(heading, (person.Transform.EulerAngles.Y + 360f) % 360f, 1);
        }
        host.Frames(20);
        // Twenty more frames leave room for a second talk animation to start, which would break
        // the single match.
        Assert.All(new[] { one, two }, p => Assert.Single(p.GetComponentInChildren<Animator>()!.RaisedHistory, r => r.StartsWith("talk_anim")));
    }

    [Fact]
    public void Pairs_always_share_a_whole_number_of_seconds_from_12_to_44_and_one_template_serves_both()
    {
        // No draws are scripted here, so the 40 rounds sample the spawner's own range.
        using var host = Street();
        var seen = new HashSet<float>();
        var only = Named("only kind");
        for (int i = 0; i < 40; i++)
        {
            var spawner = Spawner(host, only);
            host.Frames(1);
            var a = spawner.AI_human_1!.GetComponent<AICharacterControl>()!;
            var b = spawner.AI_human_2!.GetComponent<AICharacterControl>()!;
            Assert.Equal(a.talk_timer, b.talk_timer);
            Assert.InRange(spawner.talk_timer_random, 12f, 44f);
            // A value equal to its rounded self has no fraction, which shows that whole seconds
            // are drawn although the field is a float.
            Assert.Equal(MathF.Round(spawner.talk_timer_random), spawner.talk_timer_random);
            Assert.Equal("only kind", spawner.AI_human_1.Name);
            Assert.Equal("only kind", spawner.AI_human_2!.Name);
            seen.Add(spawner.talk_timer_random);
            // Both people are removed each round, so that the next pair does not appear inside
            // this one.
            spawner.AI_human_1.Destroy();
            spawner.AI_human_2.Destroy();
        }
        // 12 to 44 gives 33 possible lengths, so more than 10 different ones in 40 rounds is a low
        // bar that a fixed length still fails.
        Assert.True(seen.Count > 10, "the conversation length hardly varies");
    }

    [Fact]
    public void A_spawner_with_nobody_to_make_removes_itself_quietly()
    {
        using var host = Street();
        // Both points exist and only the templates are missing; that alone must be enough to give
        // up.
        var spawner = Spawner(host);
        host.Frames(2);
        Assert.True(spawner.Object.IsDestroyed);
        Assert.Null(spawner.AI_human_1);
        Assert.Contains(host.Log.History, l => l.Contains("no pedestrians or no spawn points"));
    }

    [Fact]
    public void Two_cars_sharing_one_paint_can_come_out_in_different_colours_and_the_shared_paint_stays()
    {
        using var host = Street();
        var shared = new Material("traffic_body", Color.Gray);
        var colours = new[] { new Color(0.9f, 0.1f, 0.1f), new Color(0.1f, 0.2f, 0.8f), new Color(0.9f, 0.9f, 0.9f) };
        MeshRenderer Car(string name)
        {
            var body = host.Scene.CreateObject(name).CreateChild("car_body");
            var r = body.AddComponent<MeshRenderer>(m => m.Material = shared);
            body.AddComponent<AIcar_randomcolor>(c => c.car_colors = colours);
            return r;
        }
        // Each component takes one draw as it starts, car a before car b, so a gets colour 0 and b
        // gets colour 2.
        host.Random.Scripted.Enqueue(0);
        host.Random.Scripted.Enqueue(2);
        var a = Car("car a");
        var b = Car("car b");
        host.Frames(1);
        Assert.Equal(colours[0], a.Material!.Color);
        Assert.Equal(colours[2], b.Material!.Color);
        Assert.NotSame(a.Material, b.Material);
        // Each renderer ends up with a material of its own; painting the shared one would recolour
        // every car that uses it.
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(a, a.Object.GetComponent<AIcar_randomcolor>()!.thisRenderer);
    }
}

public class CityPeopleTests
{
    /// <summary>
    /// An unset value and one that is not a number both fall back to the default count, while 0
    /// clears the talking pairs as well as the walkers.
    /// </summary>
    [Theory]
    [InlineData(null, Zorvak.Scenes.Game.Pedestrians.TrafficPedestrians, true)]
    [InlineData("0", 0, false)]
    [InlineData("45", 45, true)]
    [InlineData("lots", Zorvak.Scenes.Game.Pedestrians.TrafficPedestrians, true)]
    public void The_city_has_people_and_talking_pairs_out_unless_the_setting_empties_it(string? value, int traffic, bool peopleOut)
    {
        // The setting must be written before the scene loads; null leaves it unset, which is
        // different from an empty text.
        using var f = new Zorvak.Tests.GameCore.GameSceneFixture(beforeLoad: h => { if (value is not null) GameSettings.Of(h).Set("pedestrians", value); });
        f.Host.Frames(2);
        Assert.Equal(traffic, f.Scene.FindComponent<TrafficManager>()!.MaxPedestrians);
        var people = f.Scene.FindComponents<AICharacterControl>().ToList();
        Assert.Equal(peopleOut, people.Count > 0);
        if (!peopleOut) return;
        // Every one of them on the walkable mesh, and some of them talking.
        var mesh = NavigationSystem.Of(f.Host)!.Mesh!;
        Assert.All(people, p => Assert.True(mesh.FindTriangle(p.Transform.Position, 1f) >= 0, $"{p.Object.Name} at {p.Transform.Position} is off the mesh"));
        // Eight talkers make at least four pairs.
        Assert.True(people.Count(p => p.talk_mode) >= 8);
        Assert.All(people, p => Assert.Equal("Human", p.Object.Tag));
    }
}
