namespace Zorvak.Desktop;

/// <summary>
/// Parts of the frame that can be switched off, so the timedemo can show what each one costs.
/// The game itself always draws with everything on.
/// </summary>
public sealed record RenderSwitches
{
    /// <summary>The visible set drawn with the library's default material: no lights, shadows, sky, sorting or interface.</summary>
    public bool Bare { get; init; }
    public bool NoShadows { get; init; }
    /// <summary>The world drawn with the default material (no sun, lamps, fog or shadows); the rest of the frame as usual.</summary>
    public bool NoLighting { get; init; }
    public bool NoProps { get; init; }
    public bool NoInterface { get; init; }
    public bool NoSky { get; init; }
    public bool NoParticles { get; init; }
    public bool NoFxaa { get; init; }
    /// <summary>The shadow maps in the window library's own depth format instead of 16 bits a texel.</summary>
    public bool WideDepth { get; init; }
    /// <summary>What moves cast into a per-frame shadow map about the view's focus, instead of onto the ground.</summary>
    public bool MapShadows { get; init; }

    /// <summary>Cars and people in their full meshes at every distance (no far stand-ins, in either pass).</summary>
    public bool NoLod { get; init; }
    /// <summary>Cars and people small on screen in their far stand-ins, never their least ones.</summary>
    public bool NoTiny { get; init; }
    /// <summary>Cars and people drawn even when a building hides them.</summary>
    public bool NoOcclusion { get; init; }
    /// <summary>Cars and people drawn however small they are on screen.</summary>
    public bool NoFarCull { get; init; }

    /// <summary>The tick run on the drawing thread instead of on its own.</summary>
    public bool InlineTick { get; init; }

    public static readonly RenderSwitches All = new();

    /// <summary>The names the timedemo's comparison takes, and what each one does to the frame.</summary>
    public static readonly IReadOnlyList<(string Name, string Does, Func<RenderSwitches, RenderSwitches> Apply)> Named =
    [
        ("bare", "the same visible set drawn with the default material, nothing else", s => s with { Bare = true }),
        ("no-shadows", "no shadow map drawn or sampled", s => s with { NoShadows = true }),
        ("no-lighting", "the world without its lit shader (and so without shadows)", s => s with { NoLighting = true }),
        ("no-props", "street props not drawn", s => s with { NoProps = true }),
        ("no-ui", "the interface not drawn", s => s with { NoInterface = true }),
        ("no-sky", "a plain clear instead of the sky gradient", s => s with { NoSky = true }),
        ("no-particles", "no smoke or sparks", s => s with { NoParticles = true }),
        ("no-fxaa", "the world drawn straight to the screen, without the edge smoothing pass", s => s with { NoFxaa = true }),
        ("wide-depth", "the shadow maps in the library's own depth format (four bytes a texel) instead of two", s => s with { WideDepth = true }),
        ("map-shadows", "cars, people and loose props cast into a per-frame shadow map instead of onto the ground", s => s with { MapShadows = true }),
        ("no-lod", "cars and people in their full meshes at every distance, in the shadow map too", s => s with { NoLod = true }),
        ("no-far-cull", "cars and people drawn however few pixels they cover", s => s with { NoFarCull = true }),
        ("no-tiny", "cars and people a few dozen pixels across in their far stand-ins instead of their least ones", s => s with { NoTiny = true }),
        ("no-occlusion", "cars and people drawn even when a building hides them", s => s with { NoOcclusion = true }),
        ("inline-tick", "the tick run on the drawing thread, between one frame's drawing and the next, instead of on a thread of its own", s => s with { InlineTick = true }),
    ];

    public static string NameList => string.Join(", ", Named.Select(n => n.Name));

    /// <summary>
    /// One configuration of the comparison: a switch name, or several joined by '+' (no-props+no-ui).
    /// Null when a name is unknown.
    /// </summary>
    public static RenderSwitches? Parse(string configuration)
    {
        var s = All;
        foreach (var part in configuration.Split('+'))
        {
            var found = Named.FirstOrDefault(n => n.Name == part.Trim());
            if (found.Name is null) return null;
            s = found.Apply(s);
        }
        return s;
    }
}
