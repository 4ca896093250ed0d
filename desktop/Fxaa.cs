using System.Numerics;
using Raylib_cs;

namespace Zorvak.Desktop;

/// <summary>
/// Smooths the world's stair-stepped edges on high quality: the world is drawn into a texture,
/// which one full-screen pass copies to the screen, blending across the edges it finds from the
/// brightness of neighbouring pixels. The interface is drawn afterwards, straight to the screen,
/// so text stays sharp.
/// </summary>
/// <remarks>
/// Sized for a software renderer, where every pixel of a full-screen pass costs about as much as
/// a plain copy before its shader does anything, each texture read adds to that, and a branch
/// saves nothing (both sides run; the early way out for flat pixels is for real GPUs). So the pass
/// reads five texels exactly and two filtered ones, whatever the pixel, and draws without blending.
/// </remarks>
internal sealed class Fxaa : IDisposable
{
    /// <summary>What the pass does this frame.</summary>
    public enum Mode
    {
        Off,
        On,
        /// <summary>The world goes through the off-screen texture and is copied unfiltered: what the target alone costs.</summary>
        Copy,
    }

    /// <summary>The game setting that turns the pass off ("off") on a quality that has it, or copies without the filter ("copy").</summary>
    public const string Setting = "fxaa";

    /// <summary>
    /// The pass is part of the quality preset; the setting can take it away or make it a plain copy,
    /// never add it to a preset without it (the low preset is for machines that cannot spare it).
    /// Any other value leaves the preset's choice.
    /// </summary>
    public static Mode ModeFor(QualityPreset preset, string? setting)
    {
        if (!preset.Fxaa) return Mode.Off;
        return setting?.Trim().ToLowerInvariant() switch
        {
            "off" or "0" or "false" or "no" => Mode.Off,
            "copy" => Mode.Copy,
            _ => Mode.On,
        };
    }

    private readonly Shader _smooth, _copy;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    private int _width, _height;

    public Fxaa()
    {
        _smooth = Raylib.LoadShaderFromMemory(null, Smooth);
        _copy = Raylib.LoadShaderFromMemory(null, PlainCopy);
        _texelLoc = Raylib.GetShaderLocation(_smooth, "texel");
    }

    /// <summary>Where the world is drawn this frame, sized to the screen.</summary>
    public RenderTexture2D Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            (_width, _height) = (width, height);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        return _target;
    }

    /// <summary>Back to the screen, and the world copied onto it, through the edge filter unless <paramref name="mode"/> is a plain copy.</summary>
    public void End(Mode mode)
    {
        Raylib.EndTextureMode();
        var shader = mode == Mode.Copy ? _copy : _smooth;
        // Every pixel is written whole: blending would only read the screen back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (mode != Mode.Copy) Raylib.SetShaderValue(_smooth, _texelLoc, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // The shaders read by screen position; the rectangle only has to cover the screen.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_smooth);
        Raylib.UnloadShader(_copy);
    }

    // The texture and the screen have the same size and the same bottom-up rows, so a pixel reads
    // its own texel at its screen position. Brightness at the pixel and its four diagonal
    // neighbours tells an edge from a flat area and gives the edge's direction; an edge pixel
    // becomes the average of two filtered reads a third of the way along the edge each side,
    // which spreads a stair step over its neighbours. Where that average leaves the brightness
    // range of the neighbourhood (a thin line, a corner), half of the pixel's own colour is kept.
    private const string Smooth = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float lumaAt(ivec2 p) { return luma(texelFetch(texture0, p, 0).rgb); }

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float lc = luma(centre);
            float lnw = lumaAt(p + ivec2(-1, -1));
            float lne = lumaAt(p + ivec2(1, -1));
            float lsw = lumaAt(p + ivec2(-1, 1));
            float lse = lumaAt(p + ivec2(1, 1));
            float lo = min(lc, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lc, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.05, hi * 0.15)) { finalColor = vec4(centre, 1.0); return; }

            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float damp = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + damp), vec2(-8.0), vec2(8.0)) * texel / 3.0;

            vec2 uv = gl_FragCoord.xy * texel;
            vec3 along = 0.5 * (texture(texture0, uv - dir).rgb + texture(texture0, uv + dir).rgb);
            float la = luma(along);
            finalColor = vec4((la < lo || la > hi) ? 0.5 * (along + centre) : along, 1.0);
        }
        """;

    private const string PlainCopy = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb, 1.0); }
        """;
}
