using System.Numerics;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Tests.Rendering;

/// <summary>Cars and people far off: the simpler meshes they are drawn with, and when they are used or left out.</summary>
public class FarDetailTests
{
    // A car's and a person's bounds, standing at the origin.
    private static readonly (Vector3 Min, Vector3 Max) Car = (new(-0.96f, 0f, -2.32f), new(0.96f, 1.5f, 2.32f));
    private static readonly (Vector3 Min, Vector3 Max) Person = (new(-0.3f, 0f, -0.15f), new(0.3f, 1.8f, 0.15f));

    // At 720 lines and 60 degrees of field.
    private static readonly float PixelsAt1 = 720f / (2f * MathF.Tan(30f * MathF.PI / 180f));

    public static TheoryData<string, float, string> Distances => new()
    {
        // what, how far off, how it is drawn
        { "car", 10f, "Full" },
        { "car", 30f, "Full" },
        { "car", 40f, "Far" },
        { "car", 70f, "Far" },
        { "car", 75f, "Far" },
        { "car", 90f, "Tiny" },
        // The far plane is at the fog's end: a car there is still drawn.
        { "car", 600f, "Tiny" },
        { "person", 0.1f, "Full" },
        { "person", 10f, "Full" },
        { "person", 15f, "Far" },
        { "person", 25f, "Far" },
        { "person", 36f, "Tiny" },
        { "person", 300f, "Tiny" },
        { "person", 550f, "Hidden" },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_mover_is_drawn_in_full_close_by_simpler_further_off_and_not_at_all_as_a_speck(string what, float distance, string expected)
    {
        var (min, max) = what == "car" ? Car : Person;
        var eye = new Vector3(0f, 1.5f, -distance);
        Assert.Equal(expected, Renderer.DetailFor(eye, min, max, PixelsAt1, 0.3f).ToString());
    }

    private static List<MeshRenderer> Renderers(Action<Scene> build)
    {
        var host = new GameHost();
        host.RegisterScene(0, "far", s => build(s));
        host.LoadSceneNow(0);
        var all = host.Scene.FindComponents<MeshRenderer>().ToList();
        host.Dispose();
        return all;
    }

    public static TheoryData<string> Models => new() { "traffic car", "player car", "man", "woman" };

    [Theory]
    [MemberData(nameof(Models))]
    public void Far_stand_ins_keep_the_outline_in_far_fewer_vertices(string model)
    {
        var renderers = Renderers(s =>
        {
            _ = model switch
            {
                "traffic car" => CarModel.Build(s, "c", new CarMaterials(Color.Red), playerCar: false, CarBody.Saloon),
                "player car" => CarModel.Build(s, "c", new CarMaterials(Color.Red), playerCar: true),
                "man" => Humanoid.Build(s, "p", HumanoidLook.Male),
                _ => Humanoid.Build(s, "p", HumanoidLook.Female),
            };
        });
        int near = 0, far = 0, standIns = 0;
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            near += m.Positions.Length;
            far += (m.Far ?? m).Positions.Length;
            if (m.Far is not { } f) continue;
            standIns++;
            // Within two centimetres of the near mesh's box on every side: the swap does not show as a jump.
            Assert.True(Vector3.Distance(m.BoundsMin, f.BoundsMin) < 0.02f && Vector3.Distance(m.BoundsMax, f.BoundsMax) < 0.02f,
                $"{m.Name}: near {m.BoundsMin}..{m.BoundsMax}, far {f.BoundsMin}..{f.BoundsMax}");
            Assert.True(f.Positions.Length < m.Positions.Length, $"{m.Name}'s stand-in is no simpler");
            Assert.NotNull(f.Colors);
        }
        Assert.True(standIns > 0, "no part has a far stand-in");
        Assert.True(far < near * 2 / 3, $"{far} vertices far against {near} near");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_least_stand_ins_keep_the_model_s_box_in_half_the_far_vertices(string model)
    {
        var host = new GameHost();
        host.RegisterScene(0, "tiny", s =>
        {
            var root = model switch
            {
                "traffic car" => CarModel.Build(s, "c", new CarMaterials(Color.Red), playerCar: false, CarBody.Van),
                "player car" => CarModel.Build(s, "c", new CarMaterials(Color.Red), playerCar: true),
                "man" => Humanoid.Build(s, "p", HumanoidLook.Male),
                _ => Humanoid.Build(s, "p", HumanoidLook.Female with { LongHair = true, Skirt = true }),
            };
        });
        host.LoadSceneNow(0);
        using var _ = host;
        var renderers = host.Scene.FindComponents<MeshRenderer>().Where(r => !r.Material!.Transparent).ToList();
        var boxes = new (Vector3 Min, Vector3 Max)[3];
        var vertices = new int[3];
        for (int level = 0; level < 3; level++)
        {
            var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var r in renderers)
            {
                var m = r.Mesh!.StandIn(level);
                vertices[level] += m.Positions.Length;
                foreach (var p in m.Positions)
                {
                    var w = Vector3.Transform(p, r.Transform.LocalToWorld);
                    (min, max) = (Vector3.Min(min, w), Vector3.Max(max, w));
                }
                if (m.Positions.Length > 0) Assert.NotNull(m.Colors);
            }
            boxes[level] = (min, max);
        }
        // The player's car is never far from the camera: its own parts keep their far meshes.
        if (model == "player car") Assert.True(vertices[2] <= vertices[1]);
        else Assert.True(vertices[2] * 2 < vertices[1], $"{vertices[2]} least vertices against {vertices[1]} far");
        Assert.True(Vector3.Distance(boxes[0].Min, boxes[2].Min) < 0.03f && Vector3.Distance(boxes[0].Max, boxes[2].Max) < 0.03f,
            $"near {boxes[0].Min}..{boxes[0].Max}, least {boxes[2].Min}..{boxes[2].Max}");
    }
}
