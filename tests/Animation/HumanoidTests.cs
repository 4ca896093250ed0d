/*
 * Builds people with Humanoid inside a throwaway GameHost and checks the resulting meshes,
 * materials and looks, and also checks the samples of a synthesised click. A builder registered as
 * a scene runs when LoadSceneNow is called, and hands the person out through a captured local that
 * is null until then. Geometry checks read world boxes or raw mesh data, so they need the scene to
 * be loaded first.
 */
using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Tests.Animation;

public class HumanoidTests
{
    /// <summary>
    /// Merges the world boxes of the renderers found from root. If there are none, min stays at
    /// float.MaxValue and max at float.MinValue, so the range checks on the result fail instead of
    /// passing on nothing.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var (a, b) = r.WorldBounds();
            min = Vector3.Min(min, a); max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void People_stand_on_their_feet_face_forwards_and_are_about_as_tall_as_their_look(bool woman)
    {
        using var host = new GameHost();
        var look = woman ? HumanoidLook.Female : HumanoidLook.Male;
        SceneObject? person = null;
        host.RegisterScene(5, "s", s => person = Humanoid.Build(s, "p", look));
        host.LoadSceneNow(5);

        var (min, max) = Bounds(person!);
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.Y, look.Height - 0.05f, look.Height + 0.05f);
        foreach (var j in Humanoid.JointNames) Assert.NotNull(person!.Transform.FindDeep(j));
        // The nose and the toes point along +Z.
        var head = person!.Transform.FindDeep("head")!;
        Assert.True(Bounds(head.Find("head_mesh")!.Object).max.Z > head.Position.Z + 0.1f);
        // Measured from world zero, unlike the nose, which is measured from the head joint, so it
        // relies on the person standing at the origin.
        Assert.True(Bounds(person.Transform.FindDeep("foot_L")!.Object).max.Z > 0.12f);
    }

    [Fact]
    public void Every_part_faces_outwards_so_no_head_is_drawn_inside_out()
    {
        using var host = new GameHost();
        SceneObject? person = null;
        host.RegisterScene(5, "s", s => person = Humanoid.Build(s, "p", HumanoidLook.Female));
        host.LoadSceneNow(5);
        foreach (var r in person!.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh!;
            var center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            // The share must be strictly above 85%: of 100 triangles at least 86 must face out. A
            // mesh without triangles fails, since 0 is not above 0.
            int outwards = 0, triangles = mesh.Indices.Length / 3;
            for (int k = 0; k < mesh.Indices.Length; k += 3)
            {
                var a = mesh.Positions[mesh.Indices[k]]; var b = mesh.Positions[mesh.Indices[k + 1]]; var c = mesh.Positions[mesh.Indices[k + 2]];
                // The normal of the first corner is compared with the direction from the box
                // centre to the triangle's middle. A middle at (0, 0, 1) from the centre with
                // normal (0, 0, 1) gives 1 and counts; normal (0, 0, -1) gives -1 and does not.
                if (Vector3.Dot(mesh.Normals[mesh.Indices[k]], (a + b + c) / 3 - center) > 0) outwards++;
            }
            // Parts made of several pieces have a few inner faces; the skin of each part faces out.
            Assert.True(outwards > triangles * 0.85, $"{r.Object.Name}: {outwards} of {triangles} faces point outwards");
        }
    }

    [Fact]
    public void Looks_share_materials_and_random_looks_follow_the_seed()
    {
        using var host = new GameHost();
        SceneObject? a = null, b = null;
        host.RegisterScene(5, "s", s => { a = Humanoid.Build(s, "a", HumanoidLook.Female); b = Humanoid.Build(s, "b", HumanoidLook.Female); });
        host.LoadSceneNow(5);
        var shirtA = a!.Transform.FindDeep("spine")!.Find("spine_mesh")!.Object.GetComponent<MeshRenderer>()!.Material;
        var shirtB = b!.Transform.FindDeep("spine")!.Find("spine_mesh")!.Object.GetComponent<MeshRenderer>()!.Material;
        Assert.Same(shirtA, shirtB);

        // Each draw gets a fresh generator with the same seed, so all twelve must be equal; Single
        // throws if a second distinct look turns up.
        var first = Enumerable.Range(0, 12).Select(_ => HumanoidLook.Random(new GameRandom(9))).Distinct().Single();
        // One generator is shared by the whole crowd, so its state advances from look to look.
        // Only the first draw matches the fresh generators above.
        var crowd = new GameRandom(9);
        var looks = Enumerable.Range(0, 40).Select(_ => HumanoidLook.Random(crowd)).ToList();
        Assert.Equal(first, looks[0]);
        Assert.True(looks.Distinct().Count() > 30);
        Assert.Contains(looks, l => l.Skirt);
        Assert.All(looks, l => Assert.InRange(l.Height, 1.58f, 1.88f));
    }

    [Fact]
    public void The_click_is_short_audible_and_never_clips()
    {
        var click = Synth.Click();
        Assert.InRange(click.Length, 0.03f, 0.2f);
        float peak = click.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // Checked apart from the peak because Max ranks NaN below other numbers, so a stray NaN
        // would not show there.
        Assert.All(click.Samples, s => Assert.True(float.IsFinite(s)));
    }
}
