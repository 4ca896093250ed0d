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
        // Zones are only looked for when asked: then they must stand where their objects are.
        if (hitTriggers) PlacePending();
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
