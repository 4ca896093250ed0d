using System.Numerics;

namespace Zorvak.Host;

/// <summary>Triangle mesh data: positions, normals, optional vertex colours and UVs, indices.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per vertex");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("one colour per vertex");
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("one UV per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        foreach (var i in indices) if ((uint)i >= (uint)positions.Length) throw new ArgumentException("index out of range");
        Name = name; Positions = positions; Normals = normals; Indices = indices; Colors = colors; UVs = uvs;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[]? Colors { get; }
    public Vector2[]? UVs { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped when the data is edited in place so that uploaded copies refresh.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A simpler stand-in drawn in its place when the model is small on screen: the same outline
    /// and colours in fewer triangles (a wheel without its spokes, a head with fewer facets).
    /// Null: the mesh is drawn as it is at every distance.
    /// </summary>
    public Mesh? Far { get; set; }

    /// <summary>
    /// The least stand-in, for a model only a few dozen pixels across: the silhouette and the
    /// main colours in a handful of boxes. It may be empty (a hand, a neck: under a pixel by
    /// then). Null: the far stand-in, or the mesh itself, serves down to the smallest size.
    /// </summary>
    public Mesh? Tiny { get; set; }

    /// <summary>What is drawn at a level of detail: 0 the mesh itself, 1 its far stand-in, 2 its least; each falls back on the one before.</summary>
    public Mesh StandIn(int level) => level switch
    {
        <= 0 => this,
        1 => Far ?? this,
        _ => Tiny ?? Far ?? this,
    };

    /// <summary>Free slot for the renderer's uploaded copy of this mesh.</summary>
    public object? RendererData { get; set; }

    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min; BoundsMax = max;
    }
}
