using System.Numerics;
using Raylib_cs;
using Zorvak.Host;
using HCamera = Zorvak.Host.Camera;
using RColor = Raylib_cs.Color;

namespace Zorvak.Desktop;

/// <summary>
/// The sun's shadows in two maps. The still city goes into a large, fine map drawn once for the
/// region about the player and drawn again only when the player leaves the region, the sun turns
/// or the city's batches change. What moves (cars, people, loose props) goes into a small map
/// about the view's focus that is drawn every frame. A pixel is in shadow if either map says so.
/// </summary>
internal sealed class SunShadows : IDisposable
{
    /// <summary>Pixels farther than this from the eye take no shadow lookups.</summary>
    public const float SampleDistance = 90f;
    private const float StaticHalf = 180f, MovingHalf = 28f, MovingAhead = 12f;
    private const float EyeDistance = 300f, DepthFar = 700f;
    private const float MovingSize = 1024;
    /// <summary>Farther than this from the eye, across the ground, a mover cannot fall inside the moving map.</summary>
    public const float MovingReach = MovingAhead + (MovingHalf * 1.5f + 4f) * 1.42f;

    private readonly DepthTarget _static, _moving;
    private readonly Raylib_cs.Material _depthMaterial, _depthPartsMaterial;
    private readonly int _partRowAt;
    private Vector3 _staticCenter, _staticSun;
    private int _staticVersion = -1;

    /// <summary>World (in the window library's frame) to the still map's texture space, 0..1 on each axis.</summary>
    public Matrix4x4 StaticVP { get; private set; }
    /// <summary>The still map's texture space to the moving map's: both look along the sun, so a scale and an offset.</summary>
    public Vector3 MovingScale { get; private set; }
    public Vector3 MovingOffset { get; private set; }
    public float StaticTexel => 1f / _static.Size;
    public float MovingTexel => 1f / _moving.Size;
    public uint StaticDepth => _static.DepthTexture;
    public uint MovingDepth => _moving.DepthTexture;
    /// <summary>How far off a surface the shadow lookup is made: a texel of the still map, in metres.</summary>
    public float LookupOffset => 2f * StaticHalf / _static.Size;
    /// <summary>Times the still map has been drawn (it should be seldom).</summary>
    public int StaticRenders { get; private set; }

    /// <param name="narrowDepth">16 bits a texel (the game's); false keeps the window library's own depth format.</param>
    public SunShadows(int staticSize, Raylib_cs.Material depthMaterial, Raylib_cs.Material depthPartsMaterial, bool narrowDepth = true)
    {
        _depthPartsMaterial = depthPartsMaterial;
        _partRowAt = Raylib.GetShaderLocation(depthPartsMaterial.Shader, "partRow[0]");
        _static = new DepthTarget(staticSize, narrowDepth);
        _moving = new DepthTarget((int)MovingSize, narrowDepth);
        _depthMaterial = depthMaterial;
    }

    /// <summary>
    /// Brings both maps up to date for this frame; returns the meshes drawn. <paramref name="staticVersion"/>
    /// changes whenever the still world's batches are rebuilt.
    /// </summary>
    public int Render(HCamera cam, Vector3 sunDir, IReadOnlyList<(GpuMesh Mesh, Vector3 Min, Vector3 Max)> still, int staticVersion,
        IReadOnlyList<MeshRenderer> moving, IReadOnlyList<GroupMeshes.Entry> movingGroups, bool movingMap = true)
    {
        int draws = 0;
        var eye = cam.Transform.Position;
        bool strayed = Flat(eye - _staticCenter).Length() + SampleDistance > StaticHalf - 10f;
        if (strayed || sunDir != _staticSun || staticVersion != _staticVersion)
        {
            _staticCenter = new Vector3(MathF.Round(eye.X / 16f) * 16f, 0f, MathF.Round(eye.Z / 16f) * 16f);
            _staticSun = sunDir;
            _staticVersion = staticVersion;
            StaticRenders++;
            var vp = Begin(_static, _staticCenter, sunDir, StaticHalf);
            // The box is square in the sun's view; a world square round it half as wide again holds
            // everything that can cast into it.
            float reach = StaticHalf * 1.5f + 40f;
            foreach (var (mesh, min, max) in still)
            {
                // The rooms kept high above the streets throw no shadow on them.
                if (min.Y > _staticCenter.Y + 100f) continue;
                if (max.X < _staticCenter.X - reach || min.X > _staticCenter.X + reach || max.Z < _staticCenter.Z - reach || min.Z > _staticCenter.Z + reach) continue;
                foreach (var p in mesh.Parts) { Raylib.DrawMesh(p, _depthMaterial, Matrix4x4.Identity); draws++; }
            }
            End();
            StaticVP = vp;
        }

        if (!movingMap) return draws;
        var focus = eye + Flat(cam.Transform.Forward) * MovingAhead;
        var movingVP = Begin(_moving, focus, sunDir, MovingHalf);
        float near = MovingHalf * 1.5f + 4f;
        // By index: a foreach over the read-only lists would box their enumerators every frame.
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            var at = r.Transform.Position;
            if (MathF.Abs(at.X - focus.X) > near || MathF.Abs(at.Z - focus.Z) > near) continue;
            var gm = Frames.ToGpuMatrix(r.Transform.LocalToWorld);
            foreach (var p in GpuMesh.For(r.Mesh!).Parts) { Raylib.DrawMesh(p, _depthMaterial, gm); draws++; }
        }
        for (int i = 0; i < movingGroups.Count; i++)
        {
            var e = movingGroups[i];
            var at = e.Group.Transform.Position;
            if (MathF.Abs(at.X - focus.X) > near || MathF.Abs(at.Z - focus.Z) > near) continue;
            SetRows(e.ShadowRows, e.Count * 3);
            foreach (var p in e.ShadowMesh.Parts) { Raylib.DrawMesh(p, _depthPartsMaterial, Matrix4x4.Identity); draws++; }
        }
        End();
        Matrix4x4.Invert(StaticVP, out var toWorld);
        var m = movingVP * toWorld;
        MovingScale = new Vector3(m.M11, m.M22, m.M33);
        MovingOffset = new Vector3(m.M14, m.M24, m.M34);
        return draws;
    }

    private unsafe void SetRows(float[] rows, int count)
    {
        fixed (float* p = rows) Raylib.SetShaderValueV(_depthPartsMaterial.Shader, _partRowAt, p, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Whether any of a world box may fall inside the moving map (its corners not all off one side of it).</summary>
    public bool MovingMapMayCover(Vector3 min, Vector3 max)
    {
        var m = StaticVP;
        var s = MovingScale;
        var o = MovingOffset;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Frames.ToGpu(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            // The still map's texture space (column vectors, as the matrix holds them), then the moving map's.
            var t = new Vector3(
                m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
                m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
                m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34) * s + o;
            lo = Vector3.Min(lo, t);
            hi = Vector3.Max(hi, t);
        }
        return hi.X > 0f && lo.X < 1f && hi.Y > 0f && lo.Y < 1f && hi.Z > 0f && lo.Z < 1f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Starts drawing depth as the sun sees the square about <paramref name="center"/>; returns world-to-texture.</summary>
    private static Matrix4x4 Begin(DepthTarget target, Vector3 center, Vector3 sunDir, float half)
    {
        var up = MathF.Abs(sunDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Moved to whole texels across the sun's view, so edges keep still while the square follows the player.
        var g = Frames.ToGpu(center);
        var z = Vector3.Normalize(-Frames.ToGpu(sunDir));
        var x = Vector3.Normalize(Vector3.Cross(Frames.ToGpu(up), z));
        var y = Vector3.Cross(z, x);
        float texel = 2f * half / target.Size;
        g += x * (MathF.Round(Vector3.Dot(g, x) / texel) * texel - Vector3.Dot(g, x))
           + y * (MathF.Round(Vector3.Dot(g, y) / texel) * texel - Vector3.Dot(g, y));
        var lightCam = new Camera3D
        {
            Position = g + z * EyeDistance,
            Target = g,
            Up = Frames.ToGpu(up),
            FovY = half * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target.Target);
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetClipPlanes(1.0, DepthFar);
        Raylib.BeginMode3D(lightCam);
        GlExtras.PolygonOffset(2.5f, 4f);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        // These hold the library's column-vector matrices entry for entry, so products read as on paper.
        var toTexture = new Matrix4x4(0.5f, 0, 0, 0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 0.5f, 0.5f, 0, 0, 0, 1);
        return toTexture * proj * view;
    }

    private static void End()
    {
        GlExtras.PolygonOffset(0, 0);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _static.Dispose();
        _moving.Dispose();
    }

    /// <summary>A depth-only render target for the sun's view.</summary>
    private sealed class DepthTarget : IDisposable
    {
        public readonly int Size;
        public RenderTexture2D Target;
        public uint DepthTexture => Target.Depth.Id;

        public DepthTarget(int size, bool narrowDepth)
        {
            Size = size;
            Target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            Target.Texture.Width = size; Target.Texture.Height = size;
            Rlgl.EnableFramebuffer(Target.Id);
            // Sixteen bits a texel hold the sun's depth to a centimetre over the mapped range, and
            // halve what every lookup and every redraw of the map moves through memory.
            uint d16 = narrowDepth ? GlExtras.LoadDepthTexture16(size) : 0;
            Target.Depth.Id = d16 != 0 ? d16 : Rlgl.LoadTextureDepth(size, size, false);
            Target.Depth.Width = size; Target.Depth.Height = size; Target.Depth.Mipmaps = 1;
            Target.Depth.Format = (PixelFormat)19;
            Rlgl.FramebufferAttach(Target.Id, Target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferComplete(Target.Id);
            Rlgl.DisableFramebuffer();
            GlExtras.UseDepthCompare(Target.Depth.Id);
        }

        public void Dispose()
        {
            Rlgl.UnloadFramebuffer(Target.Id);
            Rlgl.UnloadTexture(Target.Depth.Id);
        }
    }
}
