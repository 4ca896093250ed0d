using System.Numerics;
using Raylib_cs;
using Zorvak.Host;
using HCamera = Zorvak.Host.Camera;
using HColor = Zorvak.Host.Color;
using HMaterial = Zorvak.Host.Material;
using RColor = Raylib_cs.Color;

namespace Zorvak.Desktop;

/// <summary>What a quality level turns on. Level 2 (asked for by some settings menus) reads as high.</summary>
public sealed record QualityPreset(bool Shadows, int ShadowMapSize, bool Msaa, float DrawDistance, float ParticleShare, bool Fxaa = false)
{
    public static readonly QualityPreset Low = new(false, 0, false, 250f, 0.4f);
    public static readonly QualityPreset High = new(true, 4096, false, 1000f, 1f, Fxaa: true);
    public static QualityPreset For(int level) => level <= 1 ? Low : High;
}

/// <summary>
/// Draws the scene graph: a sky, the static world merged by material, moving renderers, glass
/// back to front, particles as billboards. Lit by the sun and the ambient light, fogged with
/// distance, shadowed from the sun on high quality.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private const float CellSize = 96f;
    private const int PropLayer = Zorvak.Scenes.Game.GameScenePhysics.PropLayer;
    private readonly GameHost _host;
    private Shader _depth, _sky;
    // Indexed by textured (1) + lamps (2) + the sun's shadows looked up (4: the still map, 8: both maps).
    private readonly WorldShader[] _world = new WorldShader[12];
    // The grouped draws' variants: lamps (1) + shadows (2: the still map, 4: both).
    private readonly WorldShader[] _partsWorld = new WorldShader[6];
    // The variants this frame draws with (all with lamps or all without), for the frame's settings.
    private readonly WorldShader[] _frameShaders = new WorldShader[9];
    private Shader _depthParts;
    private Raylib_cs.Material _material, _depthMaterial, _depthPartsMaterial, _bareMaterial, _flatMaterial;
    private SunShadows? _shadow;
    // The shadow maps in the library's own depth format, made only when the timedemo compares them.
    private SunShadows? _wideShadow;
    // The maps this frame draws and reads.
    private SunShadows? _frameShadow;
    // What moves as soft shapes on the ground (the default), or in a per-frame map of its own.
    private BlobShadows? _blobs;
    private bool _blobsThisFrame;
    private readonly List<StaticBatch> _batches = new();
    private readonly List<(GpuMesh Mesh, Vector3 Min, Vector3 Max)> _shadowStill = new();
    private int _batchesVersion;
    private readonly Dictionary<MeshRenderer, BatchKey> _merged = new();
    private readonly Dictionary<BatchKey, List<MeshRenderer>> _groups = new();
    private readonly List<(MeshRenderer R, Vector3 Min, Vector3 Max)> _dynamic = new();
    private readonly List<(MeshRenderer R, float Dist, Vector3 Min, Vector3 Max)> _transparent = new();
    private readonly List<MeshRenderer> _casters = new();
    // Cars and people: one draw each, their parts' transforms in the shader.
    private readonly GroupMeshes _groupMeshes = new();
    private readonly List<GroupMeshes.Entry> _groupDraws = new();
    private readonly List<GroupMeshes.Entry> _groupCasters = new();
    private int _frameNo;
    private Scene? _batchedScene;
    private bool _batchesDirty = true;
    private Texture2D _white;
    private Texture2D _puff;

    /// <summary>Meshes drawn in the last frame, every pass (the sun's shadow map included) and particle batches.</summary>
    public int DrawCalls => MainDrawCalls + ShadowDrawCalls;
    public int MainDrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Parts of the frame left out, for the timedemo's comparisons; everything is on in the game.</summary>
    public RenderSwitches Switches = RenderSwitches.All;
    /// <summary>The texture the world is drawn into this frame instead of the screen (the edge smoothing's).</summary>
    public RenderTexture2D? Target { get; set; }
    public QualityPreset Preset { get; private set; } = QualityPreset.High;

    public Renderer(GameHost host)
    {
        _host = host;
        for (int i = 0; i < _world.Length; i++) _world[i] = new WorldShader(textured: (i & 1) != 0, lamps: (i & 2) != 0, shadows: i >> 2, GlExtras.HasDepthCompare);
        for (int i = 0; i < _partsWorld.Length; i++) _partsWorld[i] = new WorldShader(textured: false, lamps: (i & 1) != 0, shadows: i >> 1, GlExtras.HasDepthCompare, parts: true);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthParts = Raylib.LoadShaderFromMemory(Shaders.DepthPartsVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _material = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthPartsMaterial = Raylib.LoadMaterialDefault();
        _depthPartsMaterial.Shader = _depthParts;
        _bareMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Particles are soft round puffs rather than squares: white, fading out from the middle.
        var puff = Raylib.GenImageGradientRadial(32, 32, 0.15f, RColor.White, new RColor(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(puff);
        Raylib.UnloadImage(puff);
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
        ApplyQuality(host.Platform.QualityLevel);
        // Asked during a tick, on the tick's thread: the shadow maps are made or freed at the next draw.
        host.Platform.QualityChanged += level => _askedQuality = level;
        if (MoverShadowsByMap(GameSettings.Of(host).Get(MoverShadowsSetting, ""))) Switches = Switches with { MapShadows = true };
        host.AddSystem(new StaticWatch(this));
    }

    /// <summary>The game setting that puts what moves back into a per-frame shadow map ("map") instead of soft shapes on the ground.</summary>
    public const string MoverShadowsSetting = "mover_shadows";

    internal static bool MoverShadowsByMap(string? setting) => setting?.Trim().ToLowerInvariant() == "map";

    private volatile int _askedQuality;

    /// <summary>Puts the quality the game last asked for in force; called on the drawing thread before a frame is drawn.</summary>
    internal void ApplyAskedQuality()
    {
        int level = Interlocked.Exchange(ref _askedQuality, 0);
        if (level != 0) ApplyQuality(level);
    }

    private void ApplyQuality(int level)
    {
        Preset = QualityPreset.For(level);
        _host.Render.ParticleShare = Preset.ParticleShare;
        if (Preset.Shadows && _shadow is null) _shadow = new SunShadows(Preset.ShadowMapSize, _depthMaterial, _depthPartsMaterial);
        if (!Preset.Shadows && _shadow is not null) { _shadow.Dispose(); _shadow = null; _wideShadow?.Dispose(); _wideShadow = null; }
        _host.Log.Info($"quality {level}: shadows {(Preset.Shadows ? "on" : "off")}, draw distance {Preset.DrawDistance}, particles at {Preset.ParticleShare:P0}");
    }

    // ---- The frame ----

    // A loop, not LINQ: the frame must not allocate.
    private static Light? SunOf(Scene scene)
    {
        foreach (var l in scene.FindComponents<Light>())
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional) return l;
        return null;
    }

    public void Draw(HCamera? cam, int width, int height)
    {
        MainDrawCalls = ShadowDrawCalls = 0;
        var scene = _host.Scene;
        var rs = _host.Render;
        // The sky is drawn after the opaque world, only where the world left the far depth.
        bool sky = !Switches.NoSky && cam is not { DrawSky: false };
        if (Switches.NoSky) Raylib.ClearBackground(RColor.SkyBlue); else ClearForSky(rs, cam);
        if (cam is null) { if (sky) DrawSky(rs, width, height, null); return; }
        SyncStatic(scene);
        CollectDynamic(scene, cam);

        var sun = SunOf(scene);
        int lamps = CollectLamps(scene, cam);
        var sunDirWorld = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Transform.Forward;
        // A scene that sets up no light at all still gets a plain one; a room lit by its lamps does not.
        var sunColor = sun is not null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity
            : lamps > 0 ? Vector3.Zero : new Vector3(0.6f);

        bool shadows = _shadow is not null && sun is not null && !Switches.NoShadows && !Switches.NoLighting;
        _frameShadow = shadows && Switches.WideDepth
            ? _wideShadow ??= new SunShadows(Preset.ShadowMapSize, _depthMaterial, _depthPartsMaterial, narrowDepth: false)
            : _shadow;
        _shadowsThisFrame = shadows;
        _eye = cam.Transform.Position;
        _blobsThisFrame = shadows && !Switches.MapShadows;
        if (shadows) ShadowDrawCalls = _frameShadow!.Render(cam, sunDirWorld, _shadowStill, _batchesVersion, _casters, _groupCasters, movingMap: !_blobsThisFrame);
        // The shadow pass ends on the screen: back into the texture the world is drawn to, if any.
        if (shadows && Target is { } target) Raylib.BeginTextureMode(target);

        float far = FarFor(cam);
        var rcam = ToRaylibCamera(cam);
        Rlgl.SetClipPlanes(cam.Near, far);
        Raylib.BeginMode3D(rcam);
        SetFrameUniforms(cam, width, height, far, sunDirWorld, sunColor, lamps, shadows);

        // Opaque: what moves (mostly close by), then the merged static world near to far, so that
        // hidden pixels fail the depth test before they are shaded; taken in turns by the shadow
        // lookups they need (both maps, the still map, none), which runs near to far as well and
        // changes shader once per variant rather than at every other draw.
        _opaqueShadows.Clear();
        foreach (var (_, min, max) in _dynamic) _opaqueShadows.Add(ShadowsFor(min, max));
        foreach (var g in _groupDraws) _opaqueShadows.Add(ShadowsFor(g.Group.BoundsMin, g.Group.BoundsMax));
        var batches = VisibleBatchesNearToFar(cam, far);
        foreach (var b in batches) _opaqueShadows.Add(ShadowsFor(b.Mesh.BoundsMin, b.Mesh.BoundsMax));
        // Opaque pixels are written whole: their alpha may carry what they keep in a mover's shadow.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int turn = 0; turn < 3; turn++)
        {
            int level = 2 - turn;
            int k = 0;
            foreach (var (r, _, _) in _dynamic) { if (_opaqueShadows[k] == level) DrawParts(GpuMesh.For(r.Mesh!), r.Material!, r.Transform.LocalToWorld, level); k++; }
            foreach (var g in _groupDraws) { if (_opaqueShadows[k] == level) DrawGroup(g, level); k++; }
            foreach (var b in batches)
            {
                if (_opaqueShadows[k] == level && !(Switches.NoProps && b.Layer == PropLayer)) DrawParts(b.Mesh, b.Material, Matrix4x4.Identity, level);
                k++;
            }
        }
        Rlgl.EnableColorBlend();
        if (_blobsThisFrame)
        {
            _blobs ??= new BlobShadows(GlExtras.HasDepthCompare, _host.GetSystem<PhysicsSystem>());
            var ambient = new Vector3(rs.AmbientLight.R, rs.AmbientLight.G, rs.AmbientLight.B);
            var sh = _frameShadow!;
            // The edge smoothing's target keeps an alpha channel, which the opaque world leaves at one.
            MainDrawCalls += _blobs.Draw(cam, sunDirWorld, BlobShadows.DarknessFor(sunDirWorld, sunColor, ambient), rs.FogStart, MathF.Min(rs.FogEnd, far),
                sh.StaticVP, sh.StaticDepth, sh.LookupOffset, alphaTarget: Target is not null, _groupCasters, _casters);
        }
        if (sky)
        {
            Raylib.EndMode3D();
            DrawSky(rs, width, height, cam);
            Raylib.BeginMode3D(rcam);
        }

        if (Preset.ParticleShare > 0 && !Switches.NoParticles) DrawParticles(scene, cam);

        // Glass and other see-through surfaces: far to near, both faces, no depth writes.
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var (r, _, min, max) in _transparent) DrawParts(GpuMesh.For(r.Mesh!), r.Material!, r.Transform.LocalToWorld, ShadowsFor(min, max));
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The far plane: the camera's, within the quality's draw distance, and under an open sky the
    /// fog's end: past it everything is the fog's colour, which is what the clear leaves below the
    /// horizon anyway.
    /// </summary>
    private float FarFor(HCamera cam)
    {
        float far = MathF.Min(cam.Far, Preset.DrawDistance);
        var rs = _host.Render;
        if (cam.DrawSky && !Switches.NoSky && rs.FogEnd > rs.FogStart && rs.FogEnd > cam.Near) far = MathF.Min(far, rs.FogEnd);
        return far;
    }

    private readonly List<(float Distance, StaticBatch Batch)> _nearToFar = new();
    private readonly List<int> _opaqueShadows = new();
    private readonly List<StaticBatch> _visible = new();

    private List<StaticBatch> VisibleBatchesNearToFar(HCamera cam, float far)
    {
        _nearToFar.Clear();
        var eye = cam.Transform.Position;
        foreach (var b in _batches)
        {
            if (b.Material.Transparent || !cam.CanSee(b.Mesh.BoundsMin, b.Mesh.BoundsMax, b.Layer)) continue;
            var nearest = Vector3.Clamp(eye, b.Mesh.BoundsMin, b.Mesh.BoundsMax);
            float d = Vector3.DistanceSquared(eye, nearest);
            if (d > far * far) continue; // wholly past the far plane
            _nearToFar.Add((d, b));
        }
        _nearToFar.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        _visible.Clear();
        foreach (var (_, b) in _nearToFar) _visible.Add(b);
        return _visible;
    }

    /// <summary>
    /// What <see cref="Draw"/> would draw, culled the same way, with the default material: no sky,
    /// lights, shadows, fog, particles or sorting. The timedemo's baseline.
    /// </summary>
    public void DrawBare(HCamera? cam)
    {
        MainDrawCalls = ShadowDrawCalls = 0;
        Raylib.ClearBackground(RColor.SkyBlue);
        if (cam is null) return;
        var scene = _host.Scene;
        SyncStatic(scene);
        CollectDynamic(scene, cam);
        float far = FarFor(cam);
        Rlgl.SetClipPlanes(cam.Near, far);
        Raylib.BeginMode3D(ToRaylibCamera(cam));
        var eye = cam.Transform.Position;
        foreach (var b in _batches)
        {
            if (b.Material.Transparent || !cam.CanSee(b.Mesh.BoundsMin, b.Mesh.BoundsMax, b.Layer)) continue;
            if (Vector3.DistanceSquared(eye, Vector3.Clamp(eye, b.Mesh.BoundsMin, b.Mesh.BoundsMax)) > far * far) continue;
            foreach (var p in b.Mesh.Parts) { Raylib.DrawMesh(p, _bareMaterial, Matrix4x4.Identity); MainDrawCalls++; }
        }
        foreach (var (r, _, _) in _dynamic) DrawBare(r);
        // The baseline draws what a plain program would: every part of a car or person on its own.
        foreach (var e in _groupDraws)
            for (int i = 0; i < e.Group.Parts.Count; i++)
                if (e.Group.IsShown(i)) DrawBare(e.Group.Parts[i]);
        foreach (var (r, _, _, _) in _transparent) DrawBare(r);
        Raylib.EndMode3D();
    }

    private void DrawBare(MeshRenderer r)
    {
        var gm = Frames.ToGpuMatrix(r.Transform.LocalToWorld);
        foreach (var p in GpuMesh.For(r.Mesh!).Parts) { Raylib.DrawMesh(p, _bareMaterial, gm); MainDrawCalls++; }
    }

    private unsafe void DrawParts(GpuMesh mesh, HMaterial m, Matrix4x4 world, int shadows)
    {
        var c = m.Color;
        var material = Switches.NoLighting ? _flatMaterial : _material;
        material.Maps[0].Color = new RColor(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(m.Transparent ? c.A : 1f));
        material.Maps[0].Texture = m.Texture is null ? _white : TextureFor(m.Texture);
        if (!Switches.NoLighting)
        {
            var shader = _world[(m.Texture is null ? 0 : 1) + (_lampsThisFrame ? 2 : 0) + 4 * shadows];
            material.Shader = shader.Shader;
            shader.Set("emission", m.Unlit ? Vector3.Zero : new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
            shader.Set("unlit", m.Unlit ? 1f : 0f);
            shader.Set("twoSided", m.Transparent ? 1f : 0f);
        }
        var gm = Frames.ToGpuMatrix(world);
        foreach (var p in mesh.Parts) { Raylib.DrawMesh(p, material, gm); MainDrawCalls++; }
    }

    /// <summary>A car or a person in one draw: its merged mesh, each part placed, coloured and lit by the shader's arrays.</summary>
    private unsafe void DrawGroup(GroupMeshes.Entry e, int shadows)
    {
        if (Switches.NoLighting)
        {
            // The plain material knows nothing of parts: each part on its own, as before.
            for (int i = 0; i < e.Group.Parts.Count; i++)
                if (e.Group.IsShown(i)) { var r = e.Group.Parts[i]; DrawParts(GpuMesh.For(r.Mesh!), r.Material!, r.Transform.LocalToWorld, 0); }
            return;
        }
        var shader = _partsWorld[(_lampsThisFrame ? 1 : 0) + 2 * shadows];
        var material = _material;
        material.Shader = shader.Shader;
        material.Maps[0].Color = RColor.White;
        material.Maps[0].Texture = _white;
        shader.SetVec4Array(shader.PartRowAt, e.Rows, e.Count * 3);
        shader.SetVec4Array(shader.PartColorAt, e.Colors, e.Count);
        shader.SetVec4Array(shader.PartGlowAt, e.Glow, e.Count);
        foreach (var p in e.DrawMesh.Parts) { Raylib.DrawMesh(p, material, Matrix4x4.Identity); MainDrawCalls++; }
    }

    internal static Texture2D TextureFor(Zorvak.Host.Texture t)
    {
        if (t.RendererData is Texture2D tex) return tex;
        unsafe
        {
            fixed (byte* data = t.Rgba)
            {
                var img = new Raylib_cs.Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        t.RendererData = tex;
        return tex;
    }

    // ---- Lamps: the point lights nearest the camera ----

    private const int MaxLamps = 4;
    private readonly List<(Light Light, float Distance)> _lamps = new();
    private readonly Vector3[] _lampPos = new Vector3[MaxLamps], _lampColor = new Vector3[MaxLamps];
    private readonly float[] _lampRange = new float[MaxLamps];

    private int CollectLamps(Scene scene, HCamera cam)
    {
        _lamps.Clear();
        var eye = cam.Transform.Position;
        foreach (var l in scene.FindComponents<Light>())
        {
            if (!l.IsActiveAndEnabled || l.Kind != LightKind.Point || l.Range <= 0f) continue;
            float d = Vector3.Distance(eye, l.Transform.Position) - l.Range;
            if (d > 60f) continue; // too far to light anything the player looks at closely
            _lamps.Add((l, d));
        }
        _lamps.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(MaxLamps, _lamps.Count);
        for (int i = 0; i < n; i++)
        {
            var l = _lamps[i].Light;
            _lampPos[i] = Frames.ToGpu(l.Transform.Position);
            _lampColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            _lampRange[i] = l.Range;
        }
        return n;
    }

    private bool _lampsThisFrame, _shadowsThisFrame;
    private Vector3 _eye;

    /// <summary>
    /// Which shadow lookups a draw needs: none (no shadows this frame, or wholly farther than the
    /// lookups reach), the still map (0 → 1), or both maps (2) when it may reach into the moving map.
    /// A pixel shader pays for its lookups whether or not it takes them (a software renderer runs
    /// both sides of a branch), so draws that cannot show shadows get a variant without them.
    /// </summary>
    private int ShadowsFor(Vector3 min, Vector3 max)
    {
        if (!_shadowsThisFrame) return 0;
        if (Vector3.DistanceSquared(_eye, Vector3.Clamp(_eye, min, max)) > SunShadows.SampleDistance * SunShadows.SampleDistance) return 0;
        return !_blobsThisFrame && _frameShadow!.MovingMapMayCover(min, max) ? 2 : 1;
    }

    /// <summary>The settings every world shader variant drawn this frame shares: sun, fog, shadows, lamps.</summary>
    private void SetFrameUniforms(HCamera cam, int width, int height, float far, Vector3 sunDirWorld, Vector3 sunColor, int lamps, bool shadows)
    {
        var rs = _host.Render;
        _lampsThisFrame = lamps > 0;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * Euler.Deg2Rad);
        var screenToView = new Vector4(2f / Math.Max(1, width), 2f / Math.Max(1, height), tanY * width / Math.Max(1, height), tanY);
        int n = 0;
        for (int i = 0; i < _world.Length; i++) if (_world[i].Lamps == _lampsThisFrame) _frameShaders[n++] = _world[i];
        for (int i = 0; i < _partsWorld.Length; i++) if (_partsWorld[i].Lamps == _lampsThisFrame) _frameShaders[n++] = _partsWorld[i];
        foreach (var w in _frameShaders)
        {
            if (w.Parts)
            {
                w.Set("emission", Vector3.Zero);
                w.Set("unlit", 0f);
                w.Set("twoSided", 0f);
            }
            w.Set("sunDir", Frames.ToGpu(sunDirWorld));
            w.Set("sunColor", sunColor);
            w.Set("ambient", new Vector3(rs.AmbientLight.R, rs.AmbientLight.G, rs.AmbientLight.B));
            w.Set("fogColor", new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B));
            w.Set("fogRange", new Vector2(rs.FogStart, MathF.Min(rs.FogEnd, far)));
            w.Set("screenToView", screenToView);
            w.Set("clip", new Vector2(cam.Near, far));
            w.Set("keepInAlpha", new Vector3(_blobsThisFrame && Target is not null ? 1f : 0f, BlobShadows.FadeFrom, BlobShadows.Reach));
            if (shadows)
            {
                var sh = _frameShadow!;
                w.Set("shadowVP", sh.StaticVP);
                w.Set("movingScale", sh.MovingScale);
                w.Set("movingOffset", sh.MovingOffset);
                w.Set("shadowTexels", new Vector2(sh.StaticTexel, sh.MovingTexel));
                w.Set("shadowFar", SunShadows.SampleDistance);
                w.Set("shadowOffset", sh.LookupOffset);
                w.Set("staticShadow", 10);
                w.Set("movingShadow", 11);
            }
            if (_lampsThisFrame)
            {
                w.Set("lampCount", lamps);
                w.SetArray("lampPos", _lampPos, lamps);
                w.SetArray("lampColor", _lampColor, lamps);
                w.SetArray("lampRange", _lampRange, lamps);
            }
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(_frameShadow!.StaticDepth);
            Rlgl.ActiveTextureSlot(11);
            Rlgl.EnableTexture(_frameShadow.MovingDepth);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    public static Camera3D ToRaylibCamera(HCamera cam)
    {
        var pos = cam.Transform.Position;
        return new Camera3D
        {
            Position = Frames.ToGpu(pos),
            Target = Frames.ToGpu(pos + cam.Transform.Forward),
            Up = Frames.ToGpu(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static RColor C(HColor c) => new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), (byte)255);

    /// <summary>The screen cleared to what shows below the sky's horizon: the fog (or the camera's plain background).</summary>
    private static void ClearForSky(RenderSettings rs, HCamera? cam) =>
        Raylib.ClearBackground(cam is { DrawSky: false } ? C(cam.Background) : C(rs.FogColor));

    /// <summary>
    /// The sky's gradient down to the horizon, pushed to the far depth and tested against what is
    /// drawn already, so that only the pixels the world leaves open are shaded.
    /// </summary>
    private void DrawSky(RenderSettings rs, int w, int h, HCamera? cam)
    {
        // The horizon follows the camera's pitch, so looking up shows more of the deep sky.
        float pitch = 0;
        if (cam is not null)
        {
            var f = cam.Transform.Forward;
            pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * Euler.Deg2Rad);
            pitch = MathF.Tan(pitch) / tanHalf * 0.5f;
        }
        int horizon = (int)(h * (0.5f + pitch));
        horizon = Math.Clamp(horizon, 1, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangleGradientV(0, 0, w, horizon, C(rs.SkyTop), C(rs.SkyHorizon));
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    // ---- Static merging ----

    /// <summary>The static renderers by batch, merged now if they are stale (for the benchmarks).</summary>
    internal IReadOnlyDictionary<BatchKey, List<MeshRenderer>> StaticGroups(Scene scene)
    {
        SyncStatic(scene);
        return _groups;
    }

    /// <summary>Marks the merged world stale (a static renderer appeared, vanished or changed).</summary>
    internal void InvalidateStatic() => _batchesDirty = true;

    private void SyncStatic(Scene scene)
    {
        if (_batchedScene != scene) { _batchesDirty = true; _batchedScene = scene; }
        if (!_batchesDirty) return;
        _batchesDirty = false;
        foreach (var b in _batches) b.Mesh.Dispose();
        _batches.Clear();
        _merged.Clear();
        _groups.Clear();
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (!r.IsStatic || !r.IsActiveAndEnabled || r.Mesh is null || r.Material is null || r.Material.Transparent) continue;
            var (min, max) = r.WorldBounds();
            var c = (min + max) * 0.5f;
            var key = new BatchKey(r.Material, r.Object.Layer, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!_groups.TryGetValue(key, out var members)) _groups[key] = members = new List<MeshRenderer>();
            members.Add(r);
            _merged[r] = key;
        }
        foreach (var (key, members) in _groups)
            if (Merge(key, members) is { } batch) _batches.Add(batch);
        StaticBatchesChanged();
        _host.Log.Info($"static world: {_merged.Count} renderers merged into {_batches.Count} batches");
    }

    internal static StaticBatch? Merge(BatchKey key, List<MeshRenderer> members)
    {
        int vertices = 0, indices = 0;
        foreach (var r in members) { vertices += r.Mesh!.Positions.Length; indices += r.Mesh.Indices.Length; }
        var builder = new GpuMesh.Builder(vertices, indices);
        foreach (var r in members) builder.Add(r.Mesh!, r.Transform.LocalToWorld);
        var mesh = builder.Upload();
        if (mesh.Parts.Count > 0) return new StaticBatch(key, mesh);
        mesh.Dispose();
        return null;
    }

    /// <summary>
    /// A merged renderer that is no longer static (a prop knocked loose) leaves its batch, which is
    /// merged again without it; from then on it is drawn on its own.
    /// </summary>
    private void Unmerge(MeshRenderer r)
    {
        if (!_merged.Remove(r, out var key)) return;
        var members = _groups[key];
        members.Remove(r);
        int at = _batches.FindIndex(b => b.Key == key);
        if (at >= 0) { _batches[at].Mesh.Dispose(); _batches.RemoveAt(at); }
        if (Merge(key, members) is { } batch) _batches.Add(batch);
        StaticBatchesChanged();
    }

    private void StaticBatchesChanged()
    {
        _shadowStill.Clear();
        foreach (var b in _batches) _shadowStill.Add((b.Mesh, b.Mesh.BoundsMin, b.Mesh.BoundsMax));
        _batchesVersion++;
    }

    /// <summary>
    /// Below this size on screen (the bounds' diagonal, in pixels) a car or a person is drawn with
    /// its parts' far stand-ins: a car about 36 m off at 720 lines, a person about 13 m (only the
    /// spokes and vents of a wheel some twelve pixels across, and a head's facets, tell them apart).
    /// </summary>
    internal const float FarBelowPixels = 90f;
    /// <summary>
    /// Below this its parts' least stand-ins take over, a few boxes in the same colours: a car
    /// about 80 m off at 720 lines, a person about 30 m.
    /// </summary>
    internal const float TinyBelowPixels = 40f;
    /// <summary>Below this it is not drawn at all: a person about 450 m off, in thick fog; a car never within the far plane.</summary>
    internal const float HideBelowPixels = 2.5f;

    private static float HorizontalDistanceSquared(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    internal enum MoverDetail { Full, Far, Tiny, Hidden }

    /// <summary>How a car or a person within these bounds is drawn, from its size on screen.</summary>
    internal static MoverDetail DetailFor(Vector3 eye, Vector3 min, Vector3 max, float pixelsAt1, float near)
    {
        float distance = MathF.Max(near, Vector3.Distance(eye, (min + max) * 0.5f));
        float pixels = Vector3.Distance(min, max) * pixelsAt1 / distance;
        return pixels >= FarBelowPixels ? MoverDetail.Full
            : pixels >= TinyBelowPixels ? MoverDetail.Far
            : pixels >= HideBelowPixels ? MoverDetail.Tiny
            : MoverDetail.Hidden;
    }

    private DynamicWalk? _walk;

    /// <summary>
    /// This frame's moving renderers: those on their own, and the cars and people drawn as one.
    /// The scene's collector offers each group's parts only when where the group last stood
    /// (grown by a margin for swinging limbs and doors) is in view, or near enough to cast a
    /// shadow (onto the ground, or into the moving shadow map); otherwise none of its parts is
    /// looked at.
    /// </summary>
    private void CollectDynamic(Scene scene, HCamera cam)
    {
        _dynamic.Clear(); _transparent.Clear(); _casters.Clear();
        _groupDraws.Clear(); _groupCasters.Clear();
        int frame = ++_frameNo;
        var eye = cam.Transform.Position;
        bool castsWanted = _shadow is not null && !Switches.NoShadows && !Switches.NoLighting;
        var walk = _walk ??= new DynamicWalk(this);
        walk.Start(cam, castsWanted);
        var collector = GroupCollector.For(scene);
        collector.Collect(frame, walk, Switches.NoProps ? PropLayer : -1);
        // A car or a person's size on screen, in pixels, is its bounds' diagonal times this over its distance.
        float pixelsAt1 = Math.Max(1, _host.Platform.ScreenHeight) / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Euler.Deg2Rad));
        var closed = collector.Closed;
        var occluders = scene.FindComponent<Occluders>();
        for (int i = 0; i < closed.Count; i++)
        {
            var g = closed[i];
            bool seen = cam.CanSee(g.BoundsMin, g.BoundsMax, g.Object.Layer);
            var detail = seen ? DetailFor(eye, g.BoundsMin, g.BoundsMax, pixelsAt1, cam.Near) : MoverDetail.Far;
            // A speck of a pixel or two, deep in the fog, is left out.
            if (detail == MoverDetail.Hidden && !Switches.NoFarCull) seen = false;
            // So is one wholly behind a building.
            if (seen && !Switches.NoOcclusion && occluders is not null && occluders.Hides(eye, g.BoundsMin, g.BoundsMax)) seen = false;
            bool casts = g.CastsShadows && walk.Casts(g);
            if (!seen && !casts) continue;
            var e = _groupMeshes.Prepare(g, frame);
            e.Level = Switches.NoLod ? 0 : detail switch
            {
                MoverDetail.Full => 0,
                MoverDetail.Far => 1,
                _ => Switches.NoTiny ? 1 : 2,
            };
            e.FarShadow = !Switches.NoLod;
            if (seen) _groupDraws.Add(e);
            if (casts) _groupCasters.Add(e);
        }
        _groupMeshes.Sweep(frame);
    }

    /// <summary>The renderer's answers to the scene's walk: what is static, what is drawn alone, which groups are needed.</summary>
    private sealed class DynamicWalk(Renderer r) : IGroupWalk
    {
        private HCamera _cam = null!;
        private Vector3 _eye;
        private bool _castsWanted;

        public void Start(HCamera cam, bool castsWanted)
        {
            _cam = cam;
            _eye = cam.Transform.Position;
            _castsWanted = castsWanted;
        }

        /// <summary>
        /// Only the movers about the eye cast: into the moving map, or onto the ground, whose
        /// shadows end nearer still (<see cref="BlobShadows.Reach"/>).
        /// </summary>
        public bool Casts(RenderGroup g) =>
            _castsWanted && HorizontalDistanceSquared(_eye, g.Transform.Position) < SunShadows.MovingReach * SunShadows.MovingReach;

        public bool Wanted(RenderGroup g)
        {
            if (g.LastRadius < 0f || Casts(g)) return true;
            var root = g.Transform.Position;
            // A box whose sphere (what the view test takes) holds the last bounds however the model has turned since.
            var ext = new Vector3((g.LastCentreFromRoot.Length() + g.LastRadius + GroupMargin) / MathF.Sqrt(3f));
            return _cam.CanSee(root - ext, root + ext, g.Object.Layer);
        }

        public bool Settled(MeshRenderer m) => r.Settled(m);

        public void Alone(MeshRenderer m)
        {
            var (min, max) = m.WorldBounds();
            if (m.CastShadows && !m.Material!.Transparent) r._casters.Add(m);
            if (!_cam.CanSee(min, max, m.Object.Layer)) return;
            if (m.Material!.Transparent) r._transparent.Add((m, Vector3.DistanceSquared(_eye, (min + max) * 0.5f), min, max));
            else r._dynamic.Add((m, min, max));
        }
    }

    /// <summary>How far a car's or a person's parts may have swung out since its bounds were last taken, in metres.</summary>
    private const float GroupMargin = 0.75f;

    /// <summary>
    /// Static renderers (merged, or to be merged next frame), and props when they are switched
    /// off: true when there is nothing more to do with the renderer this frame. A merged renderer
    /// no longer static (a prop knocked loose) leaves its batch.
    /// </summary>
    private bool Settled(MeshRenderer r)
    {
        if (_merged.ContainsKey(r))
        {
            if (r.IsStatic) return true;
            Unmerge(r);
        }
        if (Switches.NoProps && r.Object.Layer == PropLayer) return true;
        if (r.IsStatic && !r.Material!.Transparent) { _batchesDirty = true; return true; } // a newcomer: merged next frame
        return false;
    }

    // ---- Particles ----

    private void DrawParticles(Scene scene, HCamera cam)
    {
        var right = Frames.ToGpu(cam.Transform.Right);
        var up = Frames.ToGpu(cam.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        int n = 0;
        foreach (var ps in scene.FindComponents<ParticleSystem>())
        {
            if (!ps.IsActiveAndEnabled) continue;
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (++n % 4000 == 0) { Rlgl.End(); Rlgl.DrawRenderBatchActive(); MainDrawCalls++; Rlgl.SetTexture(_puff.Id); Rlgl.Begin(DrawMode.Quads); }
                var c = Frames.ToGpu(p.Position);
                var r = right * (p.Size * 0.5f); var u = up * (p.Size * 0.5f);
                Rlgl.Color4f(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                V(c - r - u, 0, 1); V(c + r - u, 1, 1); V(c + r + u, 1, 0); V(c - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (n % 4000 != 0) MainDrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        static void V(Vector3 v, float s, float t) { Rlgl.TexCoord2f(s, t); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Mesh.Dispose();
        _groupMeshes.Dispose();
        _shadow?.Dispose();
        _wideShadow?.Dispose();
        _blobs?.Dispose();
        foreach (var w in _world) w.Dispose();
        foreach (var w in _partsWorld) w.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthParts);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_puff);
    }

    /// <summary>Static renderers are merged by material, layer and grid cell.</summary>
    internal readonly record struct BatchKey(HMaterial Material, int Layer, int CellX, int CellZ);

    internal sealed record StaticBatch(BatchKey Key, GpuMesh Mesh)
    {
        public HMaterial Material => Key.Material;
        public int Layer => Key.Layer;
    }

    /// <summary>Tells the renderer when objects that may hold merged renderers go away or come back.</summary>
    private sealed class StaticWatch(Renderer r) : HostSystem
    {
        public override void ObjectDestroyed(SceneObject o)
        {
            foreach (var c in o.Components) if (c is MeshRenderer m && r._merged.ContainsKey(m)) { r.InvalidateStatic(); return; }
        }
        public override void ActivationChanged(SceneObject root, bool active)
        {
            if (root.GetComponentsInChildren<MeshRenderer>().Any(m => m.IsStatic)) r.InvalidateStatic();
        }
        public override void SceneLoaded(Scene scene) => r.InvalidateStatic();
    }
}
