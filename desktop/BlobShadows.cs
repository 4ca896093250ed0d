using System.Numerics;
using Raylib_cs;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>
/// The shadows of what moves (cars, people, loose props) thrown straight onto the ground, drawn
/// after the opaque world. The world's shader leaves in each pixel's alpha what the pixel would
/// keep of its colour without the sun (fogged and faded with distance as the pixel itself is;
/// one where the still city's shadow lies already or the sun does not reach). Each mover's meshes
/// are then flattened along the sun onto the level of its lowest point and multiply the colour
/// under them by that alpha, setting it back to one as they go, so a pixel covered twice is
/// darkened once. The ground's pixels pay for no per-frame map and no lookups of one: only the
/// pixels under the shadows do any work, and the shadow is exactly the sun's shadow of the meshes
/// on level ground. Where the target keeps no alpha, each mover gets a soft-edged outline instead.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    /// <summary>Movers farther than this across the ground from the eye throw no shadow.</summary>
    public const float Reach = 75f;
    /// <summary>From here out to <see cref="Reach"/> the shadows fade away.</summary>
    public const float FadeFrom = 55f;
    /// <summary>The shadows lie this far above a mover's lowest point, clear of the ground's depth.</summary>
    public const float Lift = 0.03f;
    /// <summary>The soft rim's width about an outline drawn without the alpha pass.</summary>
    public const float Rim = 0.12f;
    /// <summary>A loose thing smaller than this (the box's diagonal, metres) throws no shadow of its own: a phone, a bottle.</summary>
    public const float SmallestAlone = 0.4f;
    /// <summary>A sun lower than this over the horizon throws its shadows no farther than this would.</summary>
    private const float LowestSun = 0.25f;
    private const int MaxCorners = (RenderGroup.MaxParts + 8) * 8;

    private readonly Shader _outline, _flat, _flatParts;
    private Raylib_cs.Material _flatMaterial, _flatPartsMaterial;
    private readonly Places _outlineAt, _flatAt, _flatPartsAt;
    private readonly int _partRowAt;

    /// <summary>One mover this frame: a car or a person's group, any loose renderers under the same owner, and its boxes' corners.</summary>
    private sealed class Mover
    {
        public GroupMeshes.Entry? Group;
        public SceneObject? Owner;
        public readonly List<MeshRenderer> Loose = new();
        public readonly Vector3[] Corners = new Vector3[MaxCorners];
        public int CornerCount;
        /// <summary>For each part's eight corners: thrown as the shadow of its box, not drawn as a mesh.</summary>
        public readonly bool[] Boxed = new bool[MaxCorners / 8];
        /// <summary>A group with a part that is no box (a car's body): its mesh is drawn flattened, with only those parts placed.</summary>
        public bool GroupAsMesh;
        /// <summary>The group's shadow rows with its box-like parts folded to a point: they are thrown as boxes instead.</summary>
        public readonly float[] MeshRows = new float[RenderGroup.MaxParts * 12];
        public float Low, Strength;
        public int Layer;
        public Vector3 Min, Max;

        public void Reset()
        {
            Group = null;
            GroupAsMesh = false;
            Loose.Clear();
            CornerCount = 0;
            Low = float.MaxValue;
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
        }
    }

    private readonly List<Mover> _movers = new();
    private int _moverCount;
    private readonly Dictionary<SceneObject, Mover> _byOwner = new();
    private readonly Vector2[] _points = new Vector2[MaxCorners];
    private readonly Vector2[] _hull = new Vector2[MaxCorners + 1];
    private readonly Vector2[] _rim = new Vector2[MaxCorners + 1];

    /// <summary>Movers that threw a shadow in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>A mover's shadow drops at most this far below its lowest point onto the ground under it.</summary>
    public const float MostDrop = 6f;

    private readonly PhysicsSystem? _physics;

    public BlobShadows(bool hardwareCompare, PhysicsSystem? physics)
    {
        _physics = physics;
        string head = hardwareCompare ? "#version 330\n#define HW_COMPARE\n" : "#version 330\n";
        _outline = Load(head + OutlineVertex, head + OutlineFragment, "outline");
        _flat = Load(head + FlatVertex, head + FlatFragment, "flattened");
        _flatParts = Load(head + $"#define PARTS\n#define MAX_PARTS {Shaders.MaxParts}\n" + FlatVertex, head + FlatFragment, "flattened parts");
        _outlineAt = new Places(_outline);
        _flatAt = new Places(_flat);
        _flatPartsAt = new Places(_flatParts);
        _partRowAt = Raylib.GetShaderLocation(_flatParts, "partRow[0]");
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flat;
        _flatPartsMaterial = Raylib.LoadMaterialDefault();
        _flatPartsMaterial.Shader = _flatParts;
    }

    private static Shader Load(string vertex, string fragment, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {what} ground shadow shader did not compile");
        return s;
    }

    /// <summary>Where one shader's settings are.</summary>
    private readonly struct Places(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj"), ShadowVP = Raylib.GetShaderLocation(s, "shadowVP"),
            Offset = Raylib.GetShaderLocation(s, "shadowOffset"), Map = Raylib.GetShaderLocation(s, "staticShadow"),
            Flatten = Raylib.GetShaderLocation(s, "flatten"), Strength = Raylib.GetShaderLocation(s, "strength");
    }

    /// <summary>
    /// How much of a level surface's light the sun gives, 0..1: what a shadow takes away. The
    /// colours are weighed by their brightness to the eye.
    /// </summary>
    public static float DarknessFor(Vector3 sunDir, Vector3 sunColor, Vector3 ambient)
    {
        var luma = new Vector3(0.299f, 0.587f, 0.114f);
        float sun = Vector3.Dot(sunColor, luma) * MathF.Max(-sunDir.Y, 0f);
        float all = sun + Vector3.Dot(ambient, luma);
        return all <= 1e-4f ? 0f : sun / all;
    }

    /// <summary>
    /// Draws the shadows of the movers about the eye; to be called inside the world's 3D pass,
    /// after its opaque draws, with the still map's matrix and depth texture.
    /// <paramref name="alphaTarget"/>: the target keeps an alpha channel, which the opaque world
    /// left at one. Returns the draws made.
    /// </summary>
    public int Draw(Zorvak.Host.Camera cam, Vector3 sunDir, float darkness, float fogStart, float fogEnd,
        Matrix4x4 staticVP, uint staticDepth, float lookupOffset, bool alphaTarget,
        IReadOnlyList<GroupMeshes.Entry> groups, IReadOnlyList<MeshRenderer> loose)
    {
        Drawn = 0;
        if (sunDir.Y >= -0.02f || darkness <= 0.005f) return 0;
        var along = Along(sunDir);
        Gather(cam, along, fogStart, fogEnd, darkness, groups, loose);
        if (_moverCount == 0) return 0;

        int draws = 0;
        Rlgl.DrawRenderBatchActive();
        var viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(staticDepth);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (alphaTarget)
        {
            // The colour times the alpha the world left, and the alpha back to one.
            Rlgl.SetBlendFactorsSeparate(0 /* zero */, 0x0304 /* dst alpha */, 1 /* one */, 0 /* zero */, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Raylib.SetShaderValueMatrix(_flat, _flatAt.ViewProj, viewProj);
            Raylib.SetShaderValueMatrix(_flatParts, _flatPartsAt.ViewProj, viewProj);
            for (int i = 0; i < _moverCount; i++) draws += Flattened(_movers[i], along);
            // Parts that are boxes, all movers together: each box's corners thrown along the sun
            // and the outline of those drawn.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < _moverCount; i++) BoxShadows(_movers[i], along);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            draws++;
        }
        else
        {
            // Multiplied into what is drawn: the shader's colour is what the pixel keeps.
            Raylib.BeginShaderMode(_outline);
            Settings(_outline, _outlineAt, viewProj, staticVP, lookupOffset);
            Rlgl.SetBlendFactors(0x0306 /* dst colour */, 0 /* zero */, 0x8006 /* add */);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < _moverCount; i++) Outline(_movers[i], along);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            draws++;
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Drawn = _moverCount;
        return draws;
    }

    /// <summary>How far a shadow slides across the ground per metre of height, the sun no lower than the lowest allowed.</summary>
    private static Vector3 Along(Vector3 sunDir)
    {
        var along = sunDir / -sunDir.Y;
        float flat = MathF.Sqrt(along.X * along.X + along.Z * along.Z);
        float most = MathF.Sqrt(1f - LowestSun * LowestSun) / LowestSun;
        if (flat > most) { along.X *= most / flat; along.Z *= most / flat; }
        return along;
    }

    private static void Settings(Shader s, Places at, Matrix4x4 viewProj, Matrix4x4 staticVP, float lookupOffset)
    {
        Raylib.SetShaderValueMatrix(s, at.ViewProj, viewProj);
        Raylib.SetShaderValueMatrix(s, at.ShadowVP, staticVP);
        Raylib.SetShaderValue(s, at.Offset, lookupOffset, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.Map, 10, ShaderUniformDataType.Int);
    }

    /// <summary>The movers about the eye, a car or a person's loose parts (its wheels, doors, what it holds) with it.</summary>
    private void Gather(Zorvak.Host.Camera cam, Vector3 along, float fogStart, float fogEnd, float darkness, IReadOnlyList<GroupMeshes.Entry> groups, IReadOnlyList<MeshRenderer> loose)
    {
        var eye = cam.Transform.Position;
        _moverCount = 0;
        _byOwner.Clear();
        for (int i = 0; i < groups.Count; i++)
        {
            var e = groups[i];
            var g = e.Group;
            if (!Near(eye, g.Transform.Position, fogStart, fogEnd, out float strength)) continue;
            var m = MoverFor(g.Object, strength);
            m.Group = e;
            m.Layer = g.Object.Layer;
            Array.Copy(e.ShadowRows, m.MeshRows, Math.Min(e.Count, RenderGroup.MaxParts) * 12);
            for (int p = 0; p < g.Parts.Count && p < RenderGroup.MaxParts; p++)
            {
                var r = g.Parts[p];
                if (!g.IsShown(p) || !r.CastShadows || r.Mesh is null) continue;
                bool boxed = BoxLike(r.Mesh);
                if (boxed) Array.Clear(m.MeshRows, p * 12, 12);
                else m.GroupAsMesh = true;
                Corners(m, r, boxed);
            }
        }
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (r.Mesh is null || r.Mesh.Indices.Length == 0 || !Near(eye, r.Transform.Position, fogStart, fogEnd, out float strength)) continue;
            // Only what belongs to a body or a car or a person: a pickup hovering on its own would
            // throw its shadow into the air at its own lowest point.
            if (OwnerOf(r.Object) is not { } owner) continue;
            var m = MoverFor(owner, strength);
            if (m.Group is null) m.Layer = owner.Layer;
            bool boxed = BoxLike(r.Mesh);
            if (!boxed) m.Loose.Add(r);
            Corners(m, r, boxed);
        }
        // Small things alone (a dropped phone, a thrown bottle) are left out: their own lowest
        // point may be in the air, and their shadow is a speck.
        int kept = 0;
        for (int i = 0; i < _moverCount; i++)
        {
            var m = _movers[i];
            m.Strength *= darkness;
            if (m.CornerCount < 8 || (m.Group is null && Vector3.Distance(m.Min, m.Max) < SmallestAlone)) continue;
            m.Low = GroundUnder(m);
            // Out of view, with the ground its shadow reaches: nothing to draw.
            var reach = along * (m.Max.Y - m.Low);
            var lo = new Vector3(m.Min.X + MathF.Min(reach.X, 0f), m.Low, m.Min.Z + MathF.Min(reach.Z, 0f));
            var hi = new Vector3(m.Max.X + MathF.Max(reach.X, 0f), m.Max.Y, m.Max.Z + MathF.Max(reach.Z, 0f));
            if (!cam.CanSee(lo, hi, m.Layer)) continue;
            (_movers[kept], _movers[i]) = (m, _movers[kept]);
            kept++;
        }
        _moverCount = kept;
    }

    /// <summary>
    /// The level a mover's shadow lies at: the ground under its middle when that is below its
    /// lowest point (a person in the air, mid-jump; a car off a kerb's edge), else its lowest point.
    /// The ray starts a little above the lowest point and passes over the mover's own body.
    /// </summary>
    private float GroundUnder(Mover m) => GroundUnder(_physics, m.Min, m.Max, m.Low, m.Owner?.GetComponentInParent<RigidBody>());

    internal static float GroundUnder(PhysicsSystem? physics, Vector3 min, Vector3 max, float low, RigidBody? own)
    {
        if (physics is null) return low;
        const float Above = 0.3f;
        var from = new Vector3((min.X + max.X) * 0.5f, low + Above, (min.Z + max.Z) * 0.5f);
        if (physics.Raycast(from, -Vector3.UnitY, Above + MostDrop, ~0, out var hit, ignore: own) && hit.Point.Y < low - 0.01f)
            return hit.Point.Y;
        return low;
    }

    private Mover MoverFor(SceneObject owner, float strength)
    {
        if (_byOwner.TryGetValue(owner, out var m)) { m.Strength = MathF.Max(m.Strength, strength); return m; }
        if (_moverCount == _movers.Count) _movers.Add(new Mover());
        m = _movers[_moverCount++];
        m.Reset();
        m.Owner = owner;
        m.Strength = strength;
        _byOwner[owner] = m;
        return m;
    }

    /// <summary>What a loose renderer belongs to: the nearest object at or above it with a group (a person's held phone) or a body (a car's wheels and doors, a knocked prop).</summary>
    private static SceneObject? OwnerOf(SceneObject o)
    {
        for (var a = o; a is not null; a = a.Parent)
            if (a.GetComponent<RenderGroup>() is not null || a.GetComponent<RigidBody>() is not null) return a;
        return null;
    }

    /// <summary>Whether a mover here throws a shadow, and how strong it is after the distance's fade and the fog.</summary>
    internal static bool Near(Vector3 eye, Vector3 at, float fogStart, float fogEnd, out float strength)
    {
        float d = MathF.Sqrt((at.X - eye.X) * (at.X - eye.X) + (at.Z - eye.Z) * (at.Z - eye.Z));
        strength = 0f;
        if (d >= Reach) return false;
        float fade = Math.Clamp((Reach - d) / (Reach - FadeFrom), 0f, 1f);
        float fog = fogEnd > fogStart ? Math.Clamp((d - fogStart) / (fogEnd - fogStart), 0f, 1f) : 0f;
        strength = fade * (1f - fog);
        return strength > 0.01f;
    }

    /// <summary>
    /// Whether a part's shadow may be the shadow of its box: a box or a few (a limb, a door, a
    /// torso), or something small (a head, a wheel, whose shadow mostly falls under its car's).
    /// A car's body is drawn as its mesh: flattened, every one of a round mesh's triangles
    /// covers the same patch of ground again.
    /// </summary>
    internal static bool BoxLike(Zorvak.Host.Mesh mesh) =>
        mesh.Positions.Length <= BoxVertices || Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax) < SmallPart;

    /// <summary>Three boxes with a face's own corners each: a torso, a neck.</summary>
    private const int BoxVertices = 3 * 24 + 8;
    private const float SmallPart = 1.2f;

    private static void Corners(Mover m, MeshRenderer r, bool boxed)
    {
        if (m.CornerCount + 8 > m.Corners.Length) return;
        m.Boxed[m.CornerCount / 8] = boxed;
        var t = r.Transform.LocalToWorld;
        var a = r.Mesh!.BoundsMin;
        var b = r.Mesh.BoundsMax;
        for (int c = 0; c < 8; c++)
        {
            var w = Vector3.Transform(new Vector3((c & 1) == 0 ? a.X : b.X, (c & 2) == 0 ? a.Y : b.Y, (c & 4) == 0 ? a.Z : b.Z), t);
            m.Corners[m.CornerCount++] = w;
            m.Low = MathF.Min(m.Low, w.Y);
            m.Min = Vector3.Min(m.Min, w);
            m.Max = Vector3.Max(m.Max, w);
        }
    }

    /// <summary>A mover's meshes flattened onto its lowest level, into the alpha; returns the draws.</summary>
    private int Flattened(Mover m, Vector3 along)
    {
        int draws = 0;
        // In the window library's frame: Z mirrored.
        var flatten = new Vector4(along.X, -along.Z, m.Low, Lift);
        if (m.Group is { } e && m.GroupAsMesh)
        {
            Raylib.SetShaderValue(_flatParts, _flatPartsAt.Flatten, flatten, ShaderUniformDataType.Vec4);
            unsafe
            {
                fixed (float* p = m.MeshRows) Raylib.SetShaderValueV(_flatParts, _partRowAt, p, ShaderUniformDataType.Vec4, Math.Min(e.Count, RenderGroup.MaxParts) * 3);
            }
            foreach (var p in e.ShadowMesh.Parts) { Raylib.DrawMesh(p, _flatPartsMaterial, Matrix4x4.Identity); draws++; }
        }
        if (m.Loose.Count == 0) return draws;
        Raylib.SetShaderValue(_flat, _flatAt.Flatten, flatten, ShaderUniformDataType.Vec4);
        foreach (var r in m.Loose)
        {
            var gm = Frames.ToGpuMatrix(r.Transform.LocalToWorld);
            foreach (var p in GpuMesh.For(r.Mesh!).Parts) { Raylib.DrawMesh(p, _flatMaterial, gm); draws++; }
        }
        return draws;
    }

    /// <summary>The shadow of each of a mover's box-like parts, as the outline of its box's corners thrown onto the mover's level.</summary>
    private void BoxShadows(Mover m, Vector3 along)
    {
        float y = m.Low + Lift;
        for (int b = 0; b < m.CornerCount / 8; b++)
        {
            if (!m.Boxed[b]) continue;
            for (int c = 0; c < 8; c++)
            {
                var w = m.Corners[b * 8 + c];
                float up = MathF.Max(w.Y - m.Low, 0f);
                _points[c] = new Vector2(w.X + along.X * up, w.Z + along.Z * up);
            }
            int h = Hull(_points, 8, _hull);
            for (int i = 1; i + 1 < h; i++) { V(_hull[0], y, 255); V(_hull[i], y, 255); V(_hull[i + 1], y, 255); }
        }
    }

    /// <summary>
    /// The outline of a mover's boxes thrown along the sun onto its lowest level, as a shadow of
    /// its own with a soft rim: for a target without the alpha the flattened meshes need.
    /// </summary>
    private void Outline(Mover m, Vector3 along)
    {
        int n = m.CornerCount;
        for (int i = 0; i < n; i++)
        {
            var w = m.Corners[i];
            float up = MathF.Max(w.Y - m.Low, 0f);
            _points[i] = new Vector2(w.X + along.X * up, w.Z + along.Z * up);
        }
        int h = Hull(_points, n, _hull);
        if (h < 3) return;
        float y = m.Low + Lift;
        byte inner = (byte)Math.Clamp((int)(m.Strength * 255f + 0.5f), 0, 255);
        var centre = Vector2.Zero;
        for (int i = 0; i < h; i++) centre += _hull[i];
        centre /= h;
        // Each corner pushed out along the mean of its two edges' outward normals, far enough
        // that the rim's edges lie a rim's width out (at most twice that at a sharp corner).
        for (int i = 0; i < h; i++)
        {
            var n1 = Outward(_hull[(i + h - 1) % h], _hull[i]);
            var n2 = Outward(_hull[i], _hull[(i + 1) % h]);
            var mid = n1 + n2;
            float len = mid.Length();
            var dir = len < 1e-4f ? n1 : mid / len;
            _rim[i] = _hull[i] + dir * (Rim / MathF.Max(Vector2.Dot(dir, n1), 0.5f));
        }
        const byte outer = 0;
        for (int i = 0; i < h; i++)
        {
            int j = (i + 1) % h;
            V(centre, y, inner); V(_hull[i], y, inner); V(_hull[j], y, inner);
            V(_hull[i], y, inner); V(_rim[i], y, outer); V(_rim[j], y, outer);
            V(_hull[i], y, inner); V(_rim[j], y, outer); V(_hull[j], y, inner);
        }
    }

    private static Vector2 Outward(Vector2 a, Vector2 b)
    {
        // The hull runs anticlockwise in (x, z), so the outside is on the right of each edge.
        var e = b - a;
        float l = e.Length();
        return l < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) / l;
    }

    private static void V(Vector2 p, float y, byte coverage)
    {
        Rlgl.Color4ub(255, 255, 255, coverage);
        Rlgl.Vertex3f(p.X, y, -p.Y);
    }

    /// <summary>
    /// The convex hull of the first <paramref name="n"/> points, anticlockwise, into <paramref name="hull"/>;
    /// returns its corner count. The points are sorted in place.
    /// </summary>
    internal static int Hull(Vector2[] points, int n, Vector2[] hull)
    {
        if (n < 3) return 0;
        points.AsSpan(0, n).Sort(ByXThenY);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return Math.Max(k - 1, 0);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    // Made once: a comparer handed to the sort would be wrapped in a new delegate every call.
    private static readonly Comparison<Vector2> ByXThenY = static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    public void Dispose()
    {
        Raylib.UnloadShader(_outline);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_flatParts);
    }

    private const string OutlineVertex = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 shadowVP;
        uniform float shadowOffset;
        out float vCover;
        out vec3 vShadow;
        void main()
        {
            vCover = vertexColor.a;
            vShadow = (shadowVP * vec4(vertexPosition + vec3(0.0, shadowOffset, 0.0), 1.0)).xyz;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    // Each vertex placed in the world (by its part's rows, or the draw's model matrix), then slid
    // down along the sun to the mover's lowest level: flatten holds the slide per metre of
    // height (x, z), that level and the lift above it.
    private const string FlatVertex = """
        in vec3 vertexPosition;
        #ifdef PARTS
        in vec2 vertexTexCoord;
        uniform vec4 partRow[3 * MAX_PARTS];
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 viewProj;
        uniform vec4 flatten;
        void main()
        {
        #ifdef PARTS
            int k = int(vertexTexCoord.x + 0.5);
            vec4 local = vec4(vertexPosition, 1.0);
            vec3 w = vec3(dot(partRow[3 * k], local), dot(partRow[3 * k + 1], local), dot(partRow[3 * k + 2], local));
        #else
            vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #endif
            float up = max(w.y - flatten.z, 0.0);
            vec3 p = vec3(w.x + flatten.x * up, flatten.z + flatten.w, w.z + flatten.y * up);
            gl_Position = viewProj * vec4(p, 1.0);
        }
        """;

    // The outline's own shadow, where the still city's shadow does not lie already.
    private const string OutlineFragment = """
        in float vCover;
        in vec3 vShadow;
        #ifdef HW_COMPARE
        uniform sampler2DShadow staticShadow;
        float lit() { return texture(staticShadow, vShadow); }
        #else
        uniform sampler2D staticShadow;
        float lit() { return vShadow.z > texture(staticShadow, vShadow.xy).r ? 0.0 : 1.0; }
        #endif
        out vec4 finalColor;
        void main()
        {
            float inside = all(greaterThan(vShadow, vec3(0.0))) && all(lessThan(vShadow, vec3(1.0))) ? lit() : 1.0;
            finalColor = vec4(vec3(1.0 - vCover * inside), 1.0);
        }
        """;

    // What the blending keeps of the source: nothing of its colour, all of its alpha (one).
    private const string FlatFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
