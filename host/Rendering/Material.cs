namespace Zorvak.Host;

/// <summary>
/// A shared surface description. Renderers hold a reference, so changing <see cref="Color"/> shows
/// on every renderer that uses this material.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; }
    /// <summary>Multiplies the vertex colours. Alpha below 1 is honoured when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; }
    public bool Transparent { get; set; }
    /// <summary>Ignores lights (sky, glows, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Additive emission on top of the lit colour.</summary>
    public Color Emission { get; set; } = Color.Black;
    public Texture? Texture { get; set; }
    public float Smoothness { get; set; } = 0.2f;

    /// <summary>A material of its own with the same settings, named after this one.</summary>
    public Material Copy() => new(Name + " (own)", Color)
    {
        Transparent = Transparent, Unlit = Unlit, Emission = Emission, Texture = Texture, Smoothness = Smoothness,
    };
}

/// <summary>An RGBA8 image made in code.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA8 data of width × height");
        Name = name; Width = width; Height = height; Rgba = rgba;
    }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public object? RendererData { get; set; }
}
