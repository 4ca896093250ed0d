using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zorvak.Host;

/// <summary>Ray casts against the colliders, by layer, skipping triggers unless asked for.</summary>
public sealed partial class PhysicsSystem
{
    // Ray-cast filter state (single-threaded) and cached delegates, so a cast allocates nothing.
    private uint _rayMask;
    private bool _rayTriggers;
    private BodyEntry? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    /// <summary>
    /// The nearest hit along a ray within <paramref name="maxDistance"/>, on colliders whose layer is
    /// in <paramref name="layerMask"/>. Triggers are skipped unless asked for; <paramref name="ignore"/>
    /// skips every part of one body (a car's wheels casting past its own body).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (!Transform.IsFinite(origin) || !Transform.IsFinite(direction) || !float.IsFinite(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-6f) return false;
        FlushDirty();
        // Zones are only looked for when asked, and bodies stood down only refitted in the world's
        // tree when a ray walks it: then they must stand where their objects are.
        if (hitTriggers || RaysThroughWorldTree) PlacePending();
        _rayMask = unchecked((uint)layerMask);
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Entry;
        var o = ToJ(origin);
        var d = ToJ(direction / len);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (hitTriggers || RaysThroughWorldTree) found = _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        else { found = GridRayCast(o, d, maxDistance, out var shape, out normal, out lambda); proxy = shape; }
        _rayIgnore = null;
        if (!found || ColliderOf(proxy) is not { } ce) return false;
        hit = new RaycastHit
        {
            Point = origin + direction / len * lambda,
            Normal = ToV(normal),
            Distance = lambda,
            Collider = ce.Collider,
        };
        return true;
    }

    /// <summary>
    /// Rays of one direction and length from several origins (a car's look ahead down its middle
    /// and along both its sides): each finds the nearest hit that <see cref="Raycast"/> would find
    /// for it, from one walk of the cells they cross. Returns a bit per ray (bit i for origin i)
    /// set when that ray hit, with its hit in <paramref name="hits"/>[i]. At most 32 origins.
    /// </summary>
    public int RaycastAlong(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> hits,
        RigidBody? ignore = null) => RaycastAlong(origins, direction, maxDistance, layerMask, hits, ignore, null);

    /// <summary>
    /// <see cref="RaycastAlong(ReadOnlySpan{Vector3}, Vector3, float, int, Span{RaycastHit}, RigidBody?)"/>
    /// for a caller that may cast the same rays again and again (a car standing in a queue): when
    /// these are the rays <paramref name="memo"/> last held, and since then no shape has come into
    /// or left the cells they cross and none there has moved, they find what they found then, and
    /// that is handed back without casting them. Otherwise they are cast and the memo keeps them.
    /// </summary>
    public int RaycastAlong(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> hits,
        RigidBody? ignore, RayMemo? memo)
    {
        int n = origins.Length;
        if (n > 32) throw new ArgumentOutOfRangeException(nameof(origins), n, "at most 32 rays at once");
        if (hits.Length < n) throw new ArgumentException("a hit for every origin", nameof(hits));
        for (int i = 0; i < n; i++) hits[i] = default;
        if (n == 0 || !Transform.IsFinite(direction) || !float.IsFinite(maxDistance) || maxDistance <= 0) { memo?.Forget(); return 0; }
        float len = direction.Length();
        if (len < 1e-6f) { memo?.Forget(); return 0; }
        bool finite = true;
        for (int i = 0; i < n; i++) finite &= Transform.IsFinite(origins[i]);
        // A ray from no real point finds nothing, and must not keep the others from their hits:
        // those few casts go one at a time, as do all of them when rays walk the world's tree.
        if (RaysThroughWorldTree || !finite)
        {
            memo?.Forget();
            int got = 0;
            for (int i = 0; i < n; i++)
                if (Raycast(origins[i], direction, maxDistance, layerMask, out hits[i], ignore: ignore)) got |= 1 << i;
            return got;
        }
        FlushDirty();
        if (memo is not null && memo.Holds(this, origins, direction, maxDistance, layerMask, ignore?.Entry))
        {
            EnsureGrids();
            if (memo.StaticEpoch == _staticEpoch && _movingGrid.UnchangedSince(memo.Clock, memo.X0, memo.X1, memo.Z0, memo.Z1, memo.Ignore, memo))
            {
                memo.Reused++;
                memo.Hits.AsSpan(0, n).CopyTo(hits);
                return memo.Found;
            }
        }
        _rayMask = unchecked((uint)layerMask);
        _rayTriggers = false;
        _rayIgnore = ignore?.Entry;
        var d = ToJ(direction / len);
        Span<JVector> o = stackalloc JVector[n];
        Span<float> lambda = stackalloc float[n];
        Span<JVector> normal = stackalloc JVector[n];
        var shapes = _alongShapes;
        for (int i = 0; i < n; i++) o[i] = ToJ(origins[i]);
        int found = 0;
        GridRaysCast(o, d, maxDistance, shapes, normal, lambda, out int x0, out int x1, out int z0, out int z1);
        _rayIgnore = null;
        for (int i = 0; i < n; i++)
        {
            if (ColliderOf(shapes[i]) is not { } ce) continue;
            hits[i] = new RaycastHit
            {
                Point = origins[i] + direction / len * lambda[i],
                Normal = ToV(normal[i]),
                Distance = lambda[i],
                Collider = ce.Collider,
            };
            found |= 1 << i;
            shapes[i] = null;
        }
        if (memo is not null)
        {
            memo.Keep(this, origins, direction, maxDistance, layerMask, ignore?.Entry, hits[..n], found, _staticEpoch, _movingGrid.Clock, x0, x1, z0, z1);
            NoteNearRays(memo, origins, direction / len * maxDistance);
        }
        return found;
    }

    /// <summary>
    /// What the memo needs to tell a move that may change what its rays find from one that cannot:
    /// the box about all of them, and the moving shapes whose bounds meet it now. A shape clear of
    /// that box then and after its move was met by none of the rays either time.
    /// </summary>
    private void NoteNearRays(RayMemo memo, ReadOnlySpan<Vector3> origins, Vector3 reach)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < origins.Length; i++)
        {
            min = Vector3.Min(min, Vector3.Min(origins[i], origins[i] + reach));
            max = Vector3.Max(max, Vector3.Max(origins[i], origins[i] + reach));
        }
        // Room for the rounding of the rays' own tests against a shape's bounds.
        var room = new Vector3(NearRaysRoom);
        memo.Region = new JBoundingBox(ToJ(min - room), ToJ(max + room));
        memo.NearCount = 0;
        var grid = _movingGrid;
        if (grid.Large.Count > 0) { memo.NearCount = -1; return; }
        for (int x = memo.X0; x <= memo.X1; x++)
            for (int z = memo.Z0; z <= memo.Z1; z++)
            {
                ref var cell = ref grid.At(x, z);
                var entries = cell.Entries;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var e = ref entries![i];
                    if (e.Body == memo.Ignore || !Meets(e.Shape.WorldBoundingBox, memo.Region) || memo.IsNear(e.Item)) continue;
                    // More near it than the memo keeps: any move in its cells casts the rays again.
                    if (memo.NearCount == memo.Near.Length) { memo.NearCount = -1; return; }
                    memo.Near[memo.NearCount++] = e.Item;
                }
            }
    }

    private const float NearRaysRoom = 0.05f;

    /// <summary>Whether two boxes meet or touch.</summary>
    internal static bool Meets(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>The shapes the rays of one <see cref="RaycastAlong"/> met (held here: a span cannot hold them).</summary>
    private readonly RigidBodyShape?[] _alongShapes = new RigidBodyShape?[32];

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, ~0, out hit);

    /// <summary>Rays walk the world's own tree instead of the grids (what the grids are checked against).</summary>
    internal bool RaysThroughWorldTree;

    private bool RayPre(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } ce && RayPasses(ce);

    private bool RayPasses(ColliderEntry ce)
    {
        if (ce.Collider.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore is not null && ce.Body == _rayIgnore) return false;
        return (_rayMask & (1u << ce.Collider.Object.Layer)) != 0;
    }
}

/// <summary>
/// The rays of one <see cref="PhysicsSystem.RaycastAlong(ReadOnlySpan{Vector3}, Vector3, float, int, Span{RaycastHit}, RigidBody?, RayMemo?)"/>
/// and what they found, kept for the next time the same rays are cast. What a ray finds depends
/// only on the shapes in the cells it crosses (which ones are there, their bounds, their bodies'
/// poses), on its filter and on the objects' layers: while the shapes' side of that stands as it
/// stood, the answer is the same (a layer changed under a shape that never moves is not noticed).
/// One memo per caller; it holds on to the colliders hit until it casts again or is told to
/// <see cref="Forget"/>.
/// </summary>
public sealed class RayMemo
{
    internal PhysicsSystem? System;
    internal Vector3[] Origins;
    internal RaycastHit[] Hits;
    internal int Count, Found, Mask, StaticEpoch;
    internal Vector3 Direction;
    internal float Distance;
    internal PhysicsSystem.BodyEntry? Ignore;
    internal long Clock;
    internal int X0, X1, Z0, Z1;
    /// <summary>The box about all the rays, a little larger.</summary>
    internal JBoundingBox Region;
    /// <summary>The moving shapes in the rays' cells whose bounds met <see cref="Region"/> when they were cast; -1 when there were too many to keep.</summary>
    internal readonly PhysicsSystem.GridItem?[] Near = new PhysicsSystem.GridItem?[4];
    internal int NearCount;

    internal bool IsNear(PhysicsSystem.GridItem item)
    {
        for (int i = 0; i < NearCount; i++)
            if (Near[i] == item) return true;
        return false;
    }

    /// <summary>A memo with room for casts of up to <paramref name="rays"/> rays made now (a larger cast makes room when it comes).</summary>
    public RayMemo(int rays = 0)
    {
        if (rays < 0) throw new ArgumentOutOfRangeException(nameof(rays), rays, "no fewer than none");
        Origins = new Vector3[rays];
        Hits = new RaycastHit[rays];
    }

    /// <summary>Casts answered from the memo without casting (what the benches and tests read).</summary>
    public long Reused { get; internal set; }

    /// <summary>Holds nothing: the next cast is cast.</summary>
    public void Forget()
    {
        if (System is null) return;
        System = null;
        Ignore = null;
        Array.Clear(Hits);
        Array.Clear(Near);
        NearCount = 0;
    }

    // Bit for bit: the same numbers cast the same rays.
    internal bool Holds(PhysicsSystem system, ReadOnlySpan<Vector3> origins, Vector3 direction, float distance, int mask, PhysicsSystem.BodyEntry? ignore)
    {
        if (System != system || Count != origins.Length || Mask != mask || Ignore != ignore
            || !Bitwise.Same(Distance, distance) || !Bitwise.Same(Direction, direction)) return false;
        for (int i = 0; i < origins.Length; i++)
            if (!Bitwise.Same(Origins[i], origins[i])) return false;
        return true;
    }

    internal void Keep(PhysicsSystem system, ReadOnlySpan<Vector3> origins, Vector3 direction, float distance, int mask, PhysicsSystem.BodyEntry? ignore,
        ReadOnlySpan<RaycastHit> hits, int found, int staticEpoch, long clock, int x0, int x1, int z0, int z1)
    {
        int n = origins.Length;
        if (Origins.Length < n) { Origins = new Vector3[n]; Hits = new RaycastHit[n]; }
        else Array.Clear(Hits);
        System = system;
        Count = n;
        origins.CopyTo(Origins);
        hits.CopyTo(Hits);
        Direction = direction; Distance = distance; Mask = mask; Ignore = ignore;
        Found = found; StaticEpoch = staticEpoch; Clock = clock;
        X0 = x0; X1 = x1; Z0 = z0; Z1 = z1;
        Array.Clear(Near);
        NearCount = -1;
    }
}
