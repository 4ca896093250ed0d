using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Rendering;

/// <summary>The renderer culls back faces, so every closed shape must be wound to face outwards.</summary>
public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "sphere" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards(string shape)
    {
        var center = new Vector3(3, 4, 5);
        var mb = new MeshBuilder();
        switch (shape)
        {
            case "box": mb.AddBox(center, new Vector3(2, 3, 4), Color.White); break;
            case "cylinder": mb.AddCylinder(center, 1.5f, 2f, 9, Color.White); break;
            case "sphere": mb.AddSphere(center, 1.5f, 5, 9, Color.White); break;
        }
        var mesh = mb.ToMesh(shape);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]]; var b = mesh.Positions[mesh.Indices[i + 1]]; var c = mesh.Positions[mesh.Indices[i + 2]];
            var faceCentre = (a + b + c) / 3f;
            var n = mesh.Normals[mesh.Indices[i]];
            Assert.True(Vector3.Dot(n, faceCentre - center) > 0, $"{shape} triangle {i / 3} faces inwards");
            // The stored normal agrees with the winding the renderer culls by.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"{shape} triangle {i / 3}: normal and winding disagree");
        }
    }
}
