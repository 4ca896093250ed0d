/*
 * Builds GLSL source text for three kinds of pass: the lit world, depth only, and the sky. World
 * shaders are assembled on request, as WorldVertex and WorldFragment each put the defines from
 * Header in front of one shared body, and the preprocessor cuts that body down to the variant. The
 * two halves of a program meet only through matching names, so both must be built with the same
 * flags. The depth pass writes what the world pass later reads as shadow maps, and so has a
 * grouped vertex shader of its own that places parts by the same rows. No state is held here;
 * uniforms are set by the caller.
 */
namespace Zorvak.Desktop;

/// <summary>
/// The world's shaders. The sun and the ambient light are worked out per vertex (the city's faces
/// are flat, so this looks the same as per pixel); a pixel only adds the sun's shadow where the
/// shadow maps reach, its texture if it has one, lamps indoors, and fog. Variants are compiled
/// with or without a texture, with or without lamps, and with no shadow lookups, the still map's
/// or both maps', chosen per draw, so no pixel pays for what it lacks: a software renderer runs
/// both sides of a branch, so a lookup skipped by an "if" is paid for all the same.
/// </summary>
internal static class Shaders
{
    /// <summary>The most parts one grouped draw carries (their transforms, colours and glows are uniform arrays).</summary>
    public const int MaxParts = Zorvak.Host.RenderGroup.MaxParts;

    /// <summary>
    /// The meaning of mvp depends on the variant: with PARTS it multiplies a position already in
    /// world space, so it must leave out the model transform; otherwise it takes the raw vertex and
    /// must include it. Part k reads three rows from 3 * k, so part 2 uses rows 6, 7 and 8; adding
    /// 0.5 before the cast guards against an index that arrives as 1.9999. The sign of dot(r0, c0),
    /// the determinant, keeps normals pointing outwards on mirrored parts. The shadow lookup moves
    /// by 0.4 of shadowOffset when facing the sun and by all of it edge-on.
    /// </summary>
    public static string WorldVertex(bool textured, bool lamps, bool parts = false, int shadows = 1) => Header(textured, lamps, parts, shadows) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float twoSided;
        uniform mat4 shadowVP;
        uniform float shadowOffset;
        #ifdef PARTS
        uniform vec4 partRow[3 * MAX_PARTS];
        uniform vec4 partColor[MAX_PARTS];
        uniform vec4 partGlow[MAX_PARTS];
        #endif
        out vec4 vBase;
        out vec3 vSun;
        #ifdef SHADOWS
        out vec3 vShadow;
        #endif
        #ifdef TEXTURED
        out vec2 vUv;
        #endif
        #ifdef LAMPS
        out vec3 vPos;
        out vec3 vNormal;
        out vec3 vColor;
        #endif
        void main()
        {
        #ifdef PARTS
            // One draw for a whole car or person: each vertex carries its part's index, and the
            // part's world transform (three rows), colour and glow come from the arrays.
            int k = int(vertexTexCoord.x + 0.5);
            vec4 r0 = partRow[3 * k], r1 = partRow[3 * k + 1], r2 = partRow[3 * k + 2];
            vec4 local = vec4(vertexPosition, 1.0);
            vec4 world = vec4(dot(r0, local), dot(r1, local), dot(r2, local), 1.0);
            // Normals by the cofactors: right under any scale, and a hidden part's zero rows
            // fold its triangles to a point.
            vec3 c0 = cross(r1.xyz, r2.xyz), c1 = cross(r2.xyz, r0.xyz), c2 = cross(r0.xyz, r1.xyz);
            vec3 n = normalize(vec3(dot(c0, vertexNormal), dot(c1, vertexNormal), dot(c2, vertexNormal)) * sign(dot(r0.xyz, c0)));
            vec4 c = vertexColor * vec4(partColor[k].rgb, 1.0);
            float partUnlit = partGlow[k].w;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 c = vertexColor * colDiffuse;
            float partUnlit = unlit;
        #endif
            float facing = dot(n, -sunDir);
            // Glass is drawn from both sides and is lit from whichever side the sun is on.
            if (twoSided > 0.5) facing = abs(facing);
            float lambert = max(facing, 0.0) * (1.0 - partUnlit);
            vBase = vec4(c.rgb * mix(ambient, vec3(1.0), partUnlit), c.a);
        #ifdef PARTS
            // Untextured, so the glow may be added before the fragment's lamps and fog.
            vBase.rgb += partGlow[k].rgb;
        #endif
            vSun = c.rgb * sunColor * lambert;
            // Looked up a little off the surface, the more so the more it turns from the sun:
            // a surface does not shadow itself, and contact shadows stay put.
            #ifdef SHADOWS
            vec3 lookup = world.xyz + n * shadowOffset * (1.0 - 0.6 * clamp(facing, 0.0, 1.0));
            vShadow = (shadowVP * vec4(lookup, 1.0)).xyz;
            #endif
            #ifdef TEXTURED
            vUv = vertexTexCoord;
            #endif
            #ifdef LAMPS
            vPos = world.xyz;
            vNormal = n;
            vColor = c.rgb;
            #endif
        #ifdef PARTS
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// HW_COMPARE follows Header because #version has to come first. The depth formula gives clip.x
    /// at z = -1 and clip.y at z = 1, so clip holds the near and far distances. With shadowFar 100,
    /// shadows are full up to 80, half at 90 and gone at 100. The colour without sun, dark, must
    /// get each lamp, texture, emission and fog step that color gets, or the ratio in alpha goes
    /// wrong. With keepInAlpha y = 50, z = 70 and a ratio of 0.4, a pixel at 60 leaves 0.7; z must
    /// differ from y, as their difference is a divisor.
    /// </summary>
    public static string WorldFragment(bool textured, bool lamps, bool hardwareCompare, bool parts = false, int shadows = 1) =>
        Header(textured, lamps, parts, shadows) + (hardwareCompare ? "#define HW_COMPARE\n" : "") + """
        in vec4 vBase;
        in vec3 vSun;
        #ifdef SHADOWS
        in vec3 vShadow;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        uniform sampler2D texture0;
        #endif
        #ifdef LAMPS
        in vec3 vPos;
        in vec3 vNormal;
        in vec3 vColor;
        uniform int lampCount;
        uniform vec3 lampPos[4];
        uniform vec3 lampColor[4];
        uniform float lampRange[4];
        #endif
        #ifdef SHADOWS
        // The shadow maps compared by the GPU where it can, read as plain depth where it cannot.
        #ifdef HW_COMPARE
        #define SHADOW_MAP sampler2DShadow
        #else
        #define SHADOW_MAP sampler2D
        #endif
        uniform SHADOW_MAP staticShadow;
        uniform SHADOW_MAP movingShadow;
        uniform vec3 movingScale;
        uniform vec3 movingOffset;
        uniform vec2 shadowTexels;
        uniform float shadowFar;
        #endif
        uniform vec3 emission;
        uniform float twoSided;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 screenToView;
        uniform vec2 clip;
        // On (x > 0.5) when the ground shadows of what moves are drawn after the world: an opaque
        // pixel leaves in its alpha what it keeps of its colour without the sun, faded to one
        // between y and z metres from the eye, where those shadows end.
        uniform vec3 keepInAlpha;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(min(c, vec3(1.0)), vec3(0.299, 0.587, 0.114)); }

        #ifdef SHADOWS
        // A depth comparison filtered between the four nearest texels, so edges are smooth ramps
        // rather than texel steps.
        float lit(SHADOW_MAP map, vec3 p, float texel)
        {
        #ifdef HW_COMPARE
            return texture(map, p);
        #else
            vec2 t = p.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 at = (floor(t) + 0.5) * texel;
            float a = p.z > texture(map, at).r ? 0.0 : 1.0;
            float b = p.z > texture(map, at + vec2(texel, 0.0)).r ? 0.0 : 1.0;
            float c = p.z > texture(map, at + vec2(0.0, texel)).r ? 0.0 : 1.0;
            float d = p.z > texture(map, at + vec2(texel)).r ? 0.0 : 1.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
        }

        // Four filtered comparisons half a texel apart: the edge of a shadow becomes a ramp two
        // texels wide instead of showing the map's texels as steps.
        float litSoft(SHADOW_MAP map, vec3 p, float texel)
        {
            float h = 0.5 * texel;
            return 0.25 * (lit(map, p + vec3(-h, -h, 0.0), texel) + lit(map, p + vec3(h, -h, 0.0), texel)
                + lit(map, p + vec3(-h, h, 0.0), texel) + lit(map, p + vec3(h, h, 0.0), texel));
        }

        bool inside(vec3 p) { return all(greaterThan(p, vec3(0.0))) && all(lessThan(p, vec3(1.0))); }

        // The still map always covers the pixels near enough to look shadows up; the moving map
        // only in the variant for draws that may reach into it.
        float sunVisibility()
        {
            float v = lit(staticShadow, vShadow, shadowTexels.x);
        #ifdef MOVING_SHADOWS
            vec3 m = vShadow * movingScale + movingOffset;
            if (inside(m)) v = min(v, litSoft(movingShadow, m, shadowTexels.y));
        #endif
            return v;
        }
        #endif

        void main()
        {
            // The distance from the eye, out of the depth buffer's value and the pixel's place on
            // the screen: no position has to be carried from the vertices.
            float z = gl_FragCoord.z * 2.0 - 1.0;
            float depth = 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
            vec2 ndc = gl_FragCoord.xy * screenToView.xy - 1.0;
            float dist = depth * length(vec3(ndc * screenToView.zw, 1.0));

            vec3 sun = vSun;
            #ifdef SHADOWS
            if (dist < shadowFar && sun.r + sun.g + sun.b > 0.0)
            {
                // Shadows fade out towards their far edge instead of ending on a line.
                float fade = clamp((shadowFar - dist) / (0.2 * shadowFar), 0.0, 1.0);
                sun *= mix(1.0, sunVisibility(), fade);
            }
            #endif
            vec3 color = vBase.rgb + sun;
            vec3 dark = vBase.rgb;
            float alpha = vBase.a;
            #ifdef LAMPS
            for (int i = 0; i < 4; i++)
            {
                if (i >= lampCount) break;
                vec3 to = lampPos[i] - vPos;
                float d = length(to);
                float q = d / max(lampRange[i], 0.001);
                float lampFade = clamp(1.0 - q * q, 0.0, 1.0);
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 lamp = vColor * lampColor[i] * (lampFade * lampFade) * max(dot(n, to / max(d, 0.0001)), 0.0);
                color += lamp;
                dark += lamp;
            }
            #endif
            #ifdef TEXTURED
            vec4 t = texture(texture0, vUv);
            color *= t.rgb;
            dark *= t.rgb;
            alpha *= t.a;
            #endif
            color += emission;
            dark += emission;
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog);
            // See-through surfaces blend by their alpha and take no ground shadows.
            if (keepInAlpha.x > 0.5 && twoSided < 0.5)
            {
                float keep = luma(mix(dark, fogColor, fog)) / max(luma(color), 0.0001);
                alpha = mix(1.0, min(keep, 1.0), clamp((keepInAlpha.z - dist) / (keepInAlpha.z - keepInAlpha.y), 0.0, 1.0));
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Each define ends in a newline because the shader body is joined straight on and a directive
    /// takes up its whole line. The shadow levels add up: 0 defines nothing, 1 gives SHADOWS for
    /// the still map, and 2 or more gives MOVING_SHADOWS as well, which relies on the declarations
    /// under SHADOWS. A textured draw with shadows = 2 therefore starts with #version 330,
    /// TEXTURED, SHADOWS, MOVING_SHADOWS. MAX_PARTS is written from the C# constant, so the uniform
    /// arrays in the shader and the limit in the code change together.
    /// </summary>
    private static string Header(bool textured, bool lamps, bool parts, int shadows) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (lamps ? "#define LAMPS\n" : "")
        + (parts ? $"#define PARTS\n#define MAX_PARTS {MaxParts}\n" : "")
        + (shadows >= 1 ? "#define SHADOWS\n" : "") + (shadows >= 2 ? "#define MOVING_SHADOWS\n" : "");

    /// <summary>
    /// Depth for a draw with a single transform. The vertex goes through mvp as it stands, so the
    /// caller's matrix must hold the model transform together with the light's view and projection;
    /// the grouped version below places vertices in the world by their part's rows first, so its
    /// mvp must not. Normals, colours and texture coordinates are not read, since only the position
    /// decides the depth.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The depth pass for a grouped draw: each vertex placed by its part's rows (zero for a part that casts no shadow).</summary>
    public static readonly string DepthPartsVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 partRow[{{3 * MaxParts}}];
        void main()
        {
            int k = int(vertexTexCoord.x + 0.5);
            vec4 local = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(partRow[3 * k], local), dot(partRow[3 * k + 1], local), dot(partRow[3 * k + 2], local), 1.0);
        }
        """;

    /// <summary>The sky's gradient as the interface draws it, but at the far depth, so the world in front hides it.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 vColor;
        void main()
        {
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w;
        }
        """;

    /// <summary>
    /// Passes on the colour blended between the vertices, with no fog, sun or lamps, so the
    /// gradient appears just as the vertex colours give it. The input vColor must keep the name and
    /// type that SkyVertex writes, or the program does not link. SkyVertex sets z to w, which the
    /// perspective divide turns into a depth of exactly 1; over a depth buffer cleared to 1 the
    /// depth test must therefore accept equal values, or the sky is not drawn.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vColor; }
        """;

    /// <summary>
    /// The white written here is only a placeholder output; the depth comes from the rasterised
    /// position, as the shader does not set gl_FragDepth. Having no inputs, it links with both
    /// DepthVertex and DepthPartsVertex. It samples no texture and discards nothing, so a surface
    /// drawn with it fills the map over its whole shape, and a texture's transparent areas cast
    /// shadow like the rest. Parts whose rows are zero collapse to a point in the vertex stage and
    /// never reach this one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
