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
        RigidBody? ignore = null)
    {
        int n = origins.Length;
        if (n > 32) throw new ArgumentOutOfRangeException(nameof(origins), n, "at most 32 rays at once");
        if (hits.Length < n) throw new ArgumentException("a hit for every origin", nameof(hits));
        for (int i = 0; i < n; i++) hits[i] = default;
        if (n == 0 || !Transform.IsFinite(direction) || !float.IsFinite(maxDistance) || maxDistance <= 0) return 0;
        float len = direction.Length();
        if (len < 1e-6f) return 0;
        bool finite = true;
        for (int i = 0; i < n; i++) finite &= Transform.IsFinite(origins[i]);
        // A ray from no real point finds nothing, and must not keep the others from their hits:
        // those few casts go one at a time, as do all of them when rays walk the world's tree.
        if (RaysThroughWorldTree || !finite)
        {
            int got = 0;
            for (int i = 0; i < n; i++)
                if (Raycast(origins[i], direction, maxDistance, layerMask, out hits[i], ignore: ignore)) got |= 1 << i;
            return got;
        }
        FlushDirty();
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
        GridRaysCast(o, d, maxDistance, shapes, normal, lambda);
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
        return found;
    }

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
