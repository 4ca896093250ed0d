using System.Numerics;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Tests.Rendering;

/// <summary>Cars and people drawn as one: what each group takes, what it shows, and what its draw hands the shader.</summary>
public class RenderGroupTests
{
    private static (GameHost Host, Scene Scene) Scene(Action<Scene> build)
    {
        var host = new GameHost();
        host.RegisterScene(0, "groups", s => build(s));
        host.LoadSceneNow(0);
        return (host, host.Scene);
    }

    private static int _frame;

    /// <summary>A walk that settles nothing, wants the groups it is told to, and lists what is drawn alone.</summary>
    private sealed class Walk(Func<RenderGroup, bool>? wanted) : IGroupWalk
    {
        public readonly List<MeshRenderer> Loose = new();
        public bool Settled(MeshRenderer r) => false;
        public void Alone(MeshRenderer r) => Loose.Add(r);
        public bool Wanted(RenderGroup g) => wanted?.Invoke(g) ?? true;
    }

    /// <summary>One frame as the renderer collects it: the scene's walk, the groups it closed and the renderers drawn alone.</summary>
    private static (List<RenderGroup> Groups, List<MeshRenderer> Alone) Collect(Scene scene, Func<RenderGroup, bool>? wanted = null)
    {
        var walk = new Walk(wanted);
        var collector = GroupCollector.For(scene);
        collector.Collect(++_frame, walk);
        return (collector.Closed.ToList(), walk.Loose);
    }

    private static MeshRenderer Part(SceneObject root, string name) => root.FindDeep(name)!.GetComponent<MeshRenderer>()!;

    private static IEnumerable<MeshRenderer> Shown(RenderGroup g) => g.Parts.Where((_, i) => g.IsShown(i));

    /// <summary>A small box of its own on <paramref name="o"/>: a phone, a parcel.</summary>
    private static MeshRenderer Box(SceneObject o, Vector3 size, Color colour)
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, size, Color.White);
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh(o.Name); r.Material = new Material(o.Name, colour); });
    }

    [Fact]
    public void A_traffic_car_a_player_car_and_a_person_are_one_group_each_with_only_the_glass_drawn_apart()
    {
        SceneObject traffic = null!, player = null!, person = null!;
        var (host, scene) = Scene(s =>
        {
            traffic = CarModel.Build(s, "traffic", new CarMaterials(Color.Red), playerCar: false, CarBody.Van);
            player = CarModel.Build(s, "player", new CarMaterials(Color.Gray), playerCar: true);
            person = Humanoid.Build(s, "walker", HumanoidLook.Female);
        });
        using var _ = host;
        var (groups, alone) = Collect(scene);

        Assert.Equal(3, groups.Count);
        Assert.Equal(new[] { "car_glass" }, alone.Select(r => r.Object.Name));
        var byRoot = groups.ToDictionary(g => g.Object);
        // Every opaque renderer that shows is in its model's group, and shows there.
        foreach (var root in new[] { traffic, player, person })
        {
            var g = byRoot[root];
            var expected = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && !r.Material!.Transparent).ToHashSet();
            Assert.Equal(expected, Shown(g).ToHashSet());
            Assert.Equal(g.Parts.Count, g.ShownCount);
        }
        // A person: every limb; the woman's skirt too.
        Assert.Equal(18, byRoot[person].Parts.Count);
        // The player's car: body, trim, lamps, the four wheels of the fitted set, five panels and four windows.
        Assert.Equal(17, byRoot[player].Parts.Count);
        Assert.DoesNotContain(byRoot[player].Parts, r => r.Object.Name is "wheels_2" or "spoiler_1");
        Assert.True(byRoot[player].CastsShadows);
    }

    [Fact]
    public void Hiding_a_part_leaves_it_out_of_the_draw_without_laying_the_car_out_again_and_a_new_part_lays_it_out()
    {
        SceneObject car = null!;
        var (host, scene) = Scene(s => car = CarModel.Build(s, "player", new CarMaterials(Color.Red), playerCar: true));
        using var _ = host;
        var g = Collect(scene).Groups.Single();
        int layout = g.LayoutVersion;
        var door = Part(car, "car_FR_door");
        var window = Part(car, "car_FR_door_window");
        int doorAt = g.Parts.ToList().IndexOf(door);

        // Hidden by its renderer, then by its object (which takes the door's window with it).
        var hides = new (Action Hide, Action Show, MeshRenderer[] Gone)[]
        {
            (() => door.Enabled = false, () => door.Enabled = true, [door]),
            (() => door.Object.SetActive(false), () => door.Object.SetActive(true), [door, window]),
        };
        foreach (var (hide, show, gone) in hides)
        {
            hide();
            Collect(scene);
            Assert.Equal(layout, g.LayoutVersion);
            Assert.False(g.IsShown(doorAt));
            Assert.Equal(g.Parts.Count - gone.Length, g.ShownCount);
            Assert.Empty(Shown(g).Intersect(gone));
            show();
            Collect(scene);
            Assert.True(g.IsShown(doorAt));
            Assert.Equal(g.Parts.Count, g.ShownCount);
        }
        Assert.Equal(layout, g.LayoutVersion);

        // The garage fits another wheel set: the group is laid out again with the new wheels only.
        foreach (var w in CarModel.WheelNames)
        {
            car.FindChild(w)!.FindChild("wheels_1")!.SetActive(false);
            car.FindChild(w)!.FindChild("wheels_3")!.SetActive(true);
        }
        Collect(scene);
        Assert.Equal(layout + 1, g.LayoutVersion);
        Assert.Equal(4, g.Parts.Count(r => r.Object.Name == "wheels_3"));
        Assert.DoesNotContain(g.Parts, r => r.Object.Name == "wheels_1");
        Assert.Equal(g.Parts.Count, g.ShownCount);
    }

    public static TheoryData<string> Moves => new() { "part moved out", "part moved within", "object moved in", "part to another layer", "group switched off", "group added below" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_renderer_whose_branch_changes_is_drawn_by_the_group_it_now_belongs_to_and_comes_back_when_undone(string change)
    {
        SceneObject person = null!;
        MeshRenderer phone = null!;
        var (host, scene) = Scene(s =>
        {
            person = Humanoid.Build(s, "walker", HumanoidLook.Male);
            phone = Box(s.CreateObject("phone"), new Vector3(0.07f, 0.14f, 0.01f), Color.Gray);
        });
        using var _ = host;
        var group = person.GetComponent<RenderGroup>()!;
        var hand = Part(person, "hand_R_mesh");
        var all = person.GetComponentsInChildren<MeshRenderer>().ToHashSet();
        // Two walks: from the second on the members are known and the walk over every renderer skips them.
        Collect(scene);
        Collect(scene);
        RenderGroup? hips = null;
        Action undo = change switch
        {
            "part moved out" => Do(() => hand.Transform.SetParent(null), () => hand.Transform.SetParent(person.FindDeep("hand_R")!.Transform, keepWorld: false)),
            "part moved within" => Do(() => hand.Transform.SetParent(person.FindDeep("hand_L")!.Transform), () => hand.Transform.SetParent(person.FindDeep("hand_R")!.Transform)),
            "object moved in" => Do(() => phone.Transform.SetParent(person.FindDeep("hand_R")!.Transform), () => phone.Transform.SetParent(null)),
            "part to another layer" => Do(() => hand.Object.Layer = 5, () => hand.Object.Layer = 0),
            "group switched off" => Do(() => group.Enabled = false, () => group.Enabled = true),
            _ => Do(() => hips = person.FindDeep("hips")!.AddComponent<RenderGroup>(), () => scene.RemoveComponent(hips!)),
        };
        // The walk right after the change, and the next (the same again: each part listed once).
        for (int walk = 0; walk < 2; walk++)
        {
            var (groups, alone) = Collect(scene);
            // Each part offered once: laid out once, counted once.
            foreach (var g in groups)
            {
                Assert.Equal(g.Parts.Count, g.Parts.Distinct().Count());
                Assert.Equal(Shown(g).Count(), g.ShownCount);
            }
            switch (change)
            {
                case "part moved out" or "part to another layer":
                    Assert.Equal(new[] { hand, phone }.ToHashSet(), alone.ToHashSet());
                    Assert.Equal(all.Where(r => r != hand).ToHashSet(), Shown(groups.Single()).ToHashSet());
                    break;
                case "part moved within":
                    Assert.Equal(new[] { phone }, alone);
                    Assert.Equal(all, Shown(groups.Single()).ToHashSet());
                    break;
                case "object moved in":
                    Assert.Empty(alone);
                    Assert.Equal(all.Append(phone).ToHashSet(), Shown(groups.Single()).ToHashSet());
                    break;
                case "group switched off":
                    Assert.Empty(groups);
                    Assert.Equal(all.Append(phone).ToHashSet(), alone.ToHashSet());
                    break;
                default:
                    Assert.Same(hips, groups.Single());
                    Assert.Equal(all, Shown(groups.Single()).ToHashSet());
                    break;
            }
        }
        undo();
        host.Advance(0.1); // a destroyed group goes at the end of the frame
        for (int walk = 0; walk < 2; walk++)
        {
            var (groups, alone) = Collect(scene);
            Assert.Equal(new[] { phone }, alone);
            Assert.Same(group, groups.Single());
            Assert.Equal(all, Shown(group).ToHashSet());
        }

        static Action Do(Action change, Action undo) { change(); return undo; }
    }

    [Fact]
    public void A_group_not_wanted_is_skipped_whole_and_drawn_again_once_wanted()
    {
        SceneObject near = null!, far = null!;
        var (host, scene) = Scene(s =>
        {
            near = Humanoid.Build(s, "near", HumanoidLook.Male);
            far = Humanoid.Build(s, "far", HumanoidLook.Female);
        });
        using var _ = host;
        Collect(scene);
        var (groups, alone) = Collect(scene, g => g.Object != far);
        // None of its parts is offered, none drawn alone either.
        Assert.Same(near.GetComponent<RenderGroup>(), groups.Single());
        Assert.Empty(alone);
        (groups, alone) = Collect(scene);
        Assert.Equal(2, groups.Count);
        var farGroup = far.GetComponent<RenderGroup>()!;
        Assert.Equal(far.GetComponentsInChildren<MeshRenderer>().ToHashSet(), Shown(farGroup).ToHashSet());
    }

    public static TheoryData<string> Apart => new() { "glass", "textured", "static", "other layer", "group disabled" };

    [Theory]
    [MemberData(nameof(Apart))]
    public void What_a_group_cannot_draw_is_drawn_on_its_own(string kind)
    {
        SceneObject root = null!;
        MeshRenderer odd = null!;
        var (host, scene) = Scene(s =>
        {
            root = Humanoid.Build(s, "walker", HumanoidLook.Male);
            odd = Box(s.CreateObject("odd", root.FindDeep("hand_R")), new Vector3(0.1f), Color.White);
        });
        using var _ = host;
        switch (kind)
        {
            case "glass": odd.Material!.Transparent = true; break;
            case "textured": odd.Material!.Texture = new Texture("t", 1, 1, new byte[4]); break;
            case "static": odd.IsStatic = true; break;
            case "other layer": odd.Object.Layer = 5; break;
            case "group disabled": root.GetComponent<RenderGroup>()!.Enabled = false; break;
        }
        var (groups, alone) = Collect(scene);
        Assert.Contains(odd, alone);
        if (kind == "group disabled") { Assert.Empty(groups); return; }
        Assert.DoesNotContain(odd, groups.Single().Parts);
        Assert.Equal(17, groups.Single().Parts.Count);
    }

    [Fact]
    public void A_group_with_more_parts_than_a_draw_carries_draws_the_rest_on_their_own()
    {
        SceneObject root = null!;
        var (host, scene) = Scene(s =>
        {
            root = s.CreateObject("crowd");
            root.AddComponent<RenderGroup>();
            var mb = new MeshBuilder();
            mb.AddBox(Vector3.Zero, Vector3.One, Color.White);
            var mesh = mb.ToMesh("box");
            var material = new Material("box", Color.White);
            for (int i = 0; i < RenderGroup.MaxParts + 2; i++)
                s.CreateObject($"box{i}", root).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        });
        using var _ = host;
        var (groups, alone) = Collect(scene);
        Assert.Equal(RenderGroup.MaxParts, groups.Single().Parts.Count);
        Assert.Equal(2, alone.Count);
        Assert.Empty(alone.Intersect(groups.Single().Parts));
    }

    [Fact]
    public void Each_car_keeps_its_own_paint_and_each_part_its_place_glow_and_shadow_in_the_draw()
    {
        SceneObject a = null!, b = null!;
        var (host, scene) = Scene(s =>
        {
            a = CarModel.Build(s, "a", new CarMaterials(Color.Red), playerCar: false, CarBody.Saloon);
            b = CarModel.Build(s, "b", new CarMaterials(Color.Red), playerCar: false, CarBody.Saloon);
        });
        using var _ = host;
        // A traffic car's own paint, as the random colour gives it; its own glowing brake lights.
        Part(b, "car_body").OwnMaterial()!.Color = new Color(0.1f, 0.2f, 0.9f);
        Part(b, "car_taillights").OwnMaterial()!.Emission = new Color(0.8f, 0f, 0f);
        b.Transform.Position = new Vector3(10f, 0f, 30f);
        b.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        b.FindChild("wheel_FL")!.Transform.LocalRotation = Euler.ToQuaternion(40f, 20f, 0f);
        Collect(scene);
        // Hidden after the car was laid out: still the same layout, its part not shown.
        b.FindChild("wheel_BR")!.SetActive(false);
        var groups = Collect(scene).Groups;
        var ga = groups.Single(g => g.Object == a);
        var gb = groups.Single(g => g.Object == b);
        // Both are laid out from the same meshes, so they can share one merged mesh.
        Assert.Equal(new GroupMeshes.LayoutKey(ga.Meshes), new GroupMeshes.LayoutKey(gb.Meshes));

        var ea = new GroupMeshes.Entry(ga);
        var eb = new GroupMeshes.Entry(gb);
        GroupMeshes.Fill(ea);
        GroupMeshes.Fill(eb);
        Vector4 At(float[] v, int i) => new(v[i * 4], v[i * 4 + 1], v[i * 4 + 2], v[i * 4 + 3]);
        int body = gb.Parts.ToList().IndexOf(Part(b, "car_body"));
        int tail = gb.Parts.ToList().IndexOf(Part(b, "car_taillights"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), At(ea.Colors, body));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.9f, 1f), At(eb.Colors, body));
        Assert.Equal(Vector4.Zero, At(ea.Glow, tail));
        Assert.Equal(new Vector4(0.8f, 0f, 0f, 0f), At(eb.Glow, tail));

        for (int i = 0; i < gb.Parts.Count; i++)
        {
            var r = gb.Parts[i];
            var rows = eb.Rows.AsSpan(i * 12, 12).ToArray();
            var shadow = eb.ShadowRows.AsSpan(i * 12, 12).ToArray();
            if (!gb.IsShown(i))
            {
                Assert.Equal("wheels_1", r.Object.Name);
                Assert.All(rows, v => Assert.Equal(0f, v));
                Assert.All(shadow, v => Assert.Equal(0f, v));
                continue;
            }
            // The rows take a vertex as uploaded (in the window library's frame) to where the part puts it.
            var local = r.Mesh!.Positions[0];
            var p = new Vector4(Frames.ToGpu(local), 1f);
            var placed = new Vector3(
                Vector4.Dot(new Vector4(rows[0], rows[1], rows[2], rows[3]), p),
                Vector4.Dot(new Vector4(rows[4], rows[5], rows[6], rows[7]), p),
                Vector4.Dot(new Vector4(rows[8], rows[9], rows[10], rows[11]), p));
            var expected = Frames.ToGpu(r.Transform.TransformPoint(local));
            Assert.True(Vector3.Distance(expected, placed) < 1e-4f, $"{r.Object.Name}: {placed} instead of {expected}");
            // Lamps cast no shadow: their shadow rows are zero, the rest match the drawn rows.
            if (r.CastShadows) Assert.Equal(rows, shadow);
            else Assert.All(shadow, v => Assert.Equal(0f, v));
        }
        Assert.Contains(gb.Parts, r => !r.CastShadows);
    }
}
