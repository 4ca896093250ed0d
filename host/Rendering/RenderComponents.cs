using System.Numerics;

namespace Zorvak.Host;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Never moves: the renderer may merge it with others of the same material.</summary>
    public bool IsStatic;

    private bool _ownMaterial;
    /// <summary>The group whose merged mesh holds this renderer, and its place there.</summary>
    internal RenderGroup? GroupSlotOwner;
    internal int GroupSlot;
    /// <summary>The group that draws this renderer, found when the walk first met it; null once its branch of the hierarchy changes.</summary>
    internal RenderGroup? MemberOf;

    /// <summary>
    /// This renderer's own copy of its material, made on first use and kept: changing it changes
    /// this renderer only, not the others that shared the material.
    /// </summary>
    public Material? OwnMaterial()
    {
        if (Material is null) return null;
        if (!_ownMaterial) { Material = Material.Copy(); _ownMaterial = true; }
        return Material;
    }

    /// <summary>World-space bounds of the mesh under the current transform (a box around the transformed corners).</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        if (Mesh is null) { var p = Transform.Position; return (p, p); }
        // The box round the eight transformed corners, from the centre and the half size: each
        // world axis's half size is the local half sizes weighed by that row's absolute terms.
        var m = Transform.LocalToWorld;
        var centre = Vector3.Transform((Mesh.BoundsMin + Mesh.BoundsMax) * 0.5f, m);
        var h = (Mesh.BoundsMax - Mesh.BoundsMin) * 0.5f;
        var half = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (centre - half, centre + half);
    }

    /// <summary>Whether any enabled camera would draw this renderer now (frustum and culling distances).</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled || Mesh is null) return false;
            var (min, max) = WorldBounds();
            foreach (var cam in Object.Scene.FindComponents<Camera>())
                if (cam.IsActiveAndEnabled && cam.CanSee(min, max, Object.Layer)) return true;
            return false;
        }
    }
}

/// <summary>A perspective camera. The one marked <see cref="IsMain"/> draws the screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 1000f;
    public bool IsMain = true;
    public Color Background = new(0.55f, 0.72f, 0.92f);
    /// <summary>Draw the sky gradient behind the world; off, the screen is cleared to <see cref="Background"/>.</summary>
    public bool DrawSky = true;
    /// <summary>Beyond these distances objects of the layer are not drawn; 0 means the far plane.</summary>
    public readonly float[] LayerCullDistances = new float[32];

    /// <summary>
    /// The camera that draws the screen and hears for the player: the first active, enabled camera
    /// marked <see cref="IsMain"/>, else the first active, enabled one. Every system asks this.
    /// </summary>
    public static Camera? Main(Scene scene)
    {
        Camera? any = null;
        foreach (var cam in scene.FindComponents<Camera>())
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.IsMain) return cam;
            any ??= cam;
        }
        return any;
    }

    public float AspectRatio => Host.Platform.ScreenHeight > 0 ? Host.Platform.ScreenWidth / (float)Host.Platform.ScreenHeight : 16f / 9f;

    /// <summary>View matrix in the world's left-handed frame (looking down +Z).</summary>
    public Matrix4x4 View()
    {
        var pos = Transform.Position;
        var inv = Quaternion.Inverse(Transform.Rotation);
        return Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(inv);
    }

    /// <summary>Tests a world box against the view frustum and the layer's culling distance.</summary>
    public bool CanSee(Vector3 min, Vector3 max, int layer)
    {
        ref readonly var f = ref FrustumNow();
        var center = (min + max) * 0.5f;
        var ext = (max - min) * 0.5f;
        float radius = ext.Length();
        var c = Vector3.Transform(center, f.View); // camera space: +Z ahead, +Y up, +X right
        float limit = Far;
        float d = LayerCullDistances[layer & 31];
        if (d > 0) limit = Math.Min(limit, d);
        var toCenter = center - f.Position;
        if (toCenter.Length() - radius > limit) return false;
        if (c.Z + radius < Near) return false;
        // Distance from the centre to each side plane of the frustum.
        if ((c.Y - c.Z * f.TanY) * f.InvY > radius) return false;
        if ((-c.Y - c.Z * f.TanY) * f.InvY > radius) return false;
        if ((c.X - c.Z * f.TanX) * f.InvX > radius) return false;
        if ((-c.X - c.Z * f.TanX) * f.InvX > radius) return false;
        return true;
    }

    /// <summary>What the visibility test works out from the camera alone: its view and the slopes of the frustum's sides.</summary>
    private struct Frustum
    {
        public bool Made;
        public int Version;
        public float FieldOfView, Aspect;
        public Matrix4x4 View;
        public Vector3 Position;
        public float TanY, TanX, InvY, InvX;
    }

    private Frustum _frustum;

    // Hundreds of boxes are tested a frame (cars, people, the city's batches) against a camera
    // that stands as it stood between them: its frustum is worked out again only when the camera
    // moved (its transform, or one above it) or its view or the screen's shape changed.
    private ref readonly Frustum FrustumNow()
    {
        ref var f = ref _frustum;
        int version = Transform.Version;
        float aspect = AspectRatio;
        if (f.Made && f.Version == version && Bitwise.Same(f.FieldOfView, FieldOfView) && Bitwise.Same(f.Aspect, aspect)) return ref f;
        f.Made = true;
        f.Version = version;
        f.FieldOfView = FieldOfView;
        f.Aspect = aspect;
        f.View = View();
        f.Position = Transform.Position;
        f.TanY = MathF.Tan(FieldOfView * 0.5f * Euler.Deg2Rad);
        f.TanX = f.TanY * aspect;
        f.InvY = 1f / MathF.Sqrt(1 + f.TanY * f.TanY);
        f.InvX = 1f / MathF.Sqrt(1 + f.TanX * f.TanX);
        return ref f;
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light. The directional one is the sun (and casts the shadows on high quality).</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}

/// <summary>
/// Scene-wide look: ambient light, fog and sky colours, and how much of the effects the quality
/// level shows. Components may change the look at run time; every scene load starts it again
/// from the defaults, so one scene's dusk never leaks into the next.
/// </summary>
public sealed class RenderSettings
{
    public static readonly Color DefaultAmbientLight = new(0.45f, 0.47f, 0.52f);
    public static readonly Color DefaultFogColor = new(0.70f, 0.78f, 0.88f);
    public const float DefaultFogStart = 150f, DefaultFogEnd = 600f;
    public static readonly Color DefaultSkyTop = new(0.33f, 0.55f, 0.90f);
    public static readonly Color DefaultSkyHorizon = new(0.78f, 0.86f, 0.95f);

    public Color AmbientLight { get; set; } = DefaultAmbientLight;
    public Color FogColor { get; set; } = DefaultFogColor;
    public float FogStart { get; set; } = DefaultFogStart;
    public float FogEnd { get; set; } = DefaultFogEnd;
    public Color SkyTop { get; set; } = DefaultSkyTop;
    public Color SkyHorizon { get; set; } = DefaultSkyHorizon;

    /// <summary>
    /// Fraction of each particle system's emission rate the quality level allows. The renderer's
    /// preset sets it; a scene load leaves it alone.
    /// </summary>
    public float ParticleShare { get; set; } = 1f;

    public void Reset()
    {
        AmbientLight = DefaultAmbientLight;
        FogColor = DefaultFogColor;
        FogStart = DefaultFogStart;
        FogEnd = DefaultFogEnd;
        SkyTop = DefaultSkyTop;
        SkyHorizon = DefaultSkyHorizon;
    }
}
