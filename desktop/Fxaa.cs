using System.Numerics;
using Raylib_cs;

namespace Zorvak.Desktop;

/// <summary>
/// Smooths the world's stair-stepped edges on high quality: the world is drawn into a texture,
/// which one full-screen pass copies to the screen, blending across edges it finds from the
/// brightness of neighbouring pixels. Cheap enough for a software renderer, unlike multisampling.
/// The interface is drawn afterwards, straight to the screen, so text stays sharp.
/// </summary>
internal sealed class Fxaa : IDisposable
{
    private Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    private int _width, _height;

    public Fxaa()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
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

    /// <summary>Back to the screen, and the world copied onto it through the edge filter.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        // Render textures are stored upside down.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }

    // Finds how much the brightness changes round each pixel; where it changes enough to be an
    // edge, it takes the edge's direction from the four corners and averages along it, keeping
    // the wider average unless that overshoots the neighbourhood's brightness. Few taps: on a
    // software renderer each one costs.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 p) { return texture(texture0, p).rgb; }

        void main()
        {
            // Five taps find the edge (the pixel and its four corners); four more smooth along it.
            vec2 uv = fragTexCoord;
            vec3 centre = at(uv);
            float lc = luma(centre);
            float lnw = luma(at(uv + vec2(-texel.x, -texel.y)));
            float lne = luma(at(uv + vec2(texel.x, -texel.y)));
            float lsw = luma(at(uv + vec2(-texel.x, texel.y)));
            float lse = luma(at(uv + vec2(texel.x, texel.y)));
            float lo = min(lc, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lc, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.05, hi * 0.15)) { finalColor = vec4(centre, 1.0); return; }

            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float damp = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + damp);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

            vec3 near = 0.5 * (at(uv - dir / 6.0) + at(uv + dir / 6.0));
            vec3 wide = 0.5 * near + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lwide = luma(wide);
            finalColor = vec4((lwide < lo || lwide > hi) ? near : wide, 1.0);
        }
        """;
}
