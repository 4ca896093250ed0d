using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Rendering;

public class WorldBoundsTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3> Poses => new()
    {
        // the object's position, rotation (degrees) and scale under a turned, scaled parent
        { "still", Vector3.Zero, Vector3.Zero, Vector3.One },
        { "turned", new(3f, 1f, -2f), new(0f, 37f, 0f), Vector3.One },
        { "tipped and stretched", new(-5f, 2f, 8f), new(20f, 110f, -45f), new(0.5f, 2f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_renderers_world_box_holds_its_mesh_turned_and_scaled_as_the_corners_do(string pose, Vector3 position, Vector3 degrees, Vector3 scale)
    {
        var host = new GameHost();
        using var _ = host;
        MeshRenderer r = null!;
        host.RegisterScene(0, "b", s =>
        {
            var parent = s.CreateObject("parent", new Vector3(1f, 0f, 4f), new Vector3(0f, -25f, 10f));
            parent.Transform.LocalScale = new Vector3(1.2f);
            var o = s.CreateObject(pose, parent);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = Euler.ToQuaternion(degrees.X, degrees.Y, degrees.Z);
            o.Transform.LocalScale = scale;
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0.3f, 0.5f, -0.2f), new Vector3(1f, 0.4f, 2.5f), Color.White);
            r = o.AddComponent<MeshRenderer>(m => { m.Mesh = mb.ToMesh("box"); m.Material = new Material("m", Color.White); });
        });
        host.LoadSceneNow(0);
        var m = r.Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in r.Mesh!.Positions)
        {
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        var (a, b) = r.WorldBounds();
        Assert.True(Vector3.Distance(a, min) < 1e-4f && Vector3.Distance(b, max) < 1e-4f, $"{a}..{b}, corners {min}..{max}");
    }
}
