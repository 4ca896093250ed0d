using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>
/// Upright capsules on the city's boxes, in closed form. Every walking person is a capsule kept
/// upright on a dynamic body, and most of the city is static boxes turned only about the vertical:
/// the world's own test walks both shapes' support points for each such pair on every step, which
/// was most of its narrow phase. Here the capsule's straight part, parallel to the box's up axis,
/// meets the box exactly: the nearest points of a vertical segment and a box, or (a capsule sunk
/// into the box) the shortest way out. Any other pair, or a pair met while the world sweeps its
/// fast bodies, is left to the world.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>A capsule's axis counts as parallel to a box's up axis when its sideways parts are below this.</summary>
    private const float UprightTolerance = 1e-4f;
    /// <summary>A capsule's side along a box's wall gets a contact at each end of the stretch they share when it is longer than this.</summary>
    private const float SideSpanForTwo = 0.03f;

    /// <summary>Whether the world is sweeping its fast bodies: pairs it meets then are its own.</summary>
    private static readonly Func<World, bool>? Sweeping = FindSweepFlag();

    private static Func<World, bool>? FindSweepFlag()
    {
        var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetMethod;
        if (getter is null || getter.ReturnType != typeof(bool)) return null;
        try { return getter.CreateDelegate<Func<World, bool>>(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Off: every pair is left to the world's own test (benchmarks compare the two).</summary>
    internal bool ClosedFormCapsules
    {
        get => _closedFormCapsules;
        set => _closedFormCapsules = value && Sweeping is not null;
    }
    private bool _closedFormCapsules = Sweeping is not null;

    /// <summary>
    /// Settles a pair the world is about to test, when it is an upright capsule on a dynamic body
    /// and a box on a static one: its contact (if they touch) is registered and told as the world's
    /// own would be. True when settled here, so the world skips the pair.
    /// </summary>
    private bool SettleCapsuleOnBox(RigidBodyShape a, RigidBodyShape b)
    {
        if (a is not ColliderShape ca || b is not ColliderShape cb) return false;
        ColliderShape cap, box;
        if (ca.IsCapsule && cb.IsBox) { cap = ca; box = cb; }
        else if (cb.IsCapsule && ca.IsBox) { cap = cb; box = ca; }
        else return false;
        var capBody = cap.RigidBody; var boxBody = box.RigidBody;
        if (capBody is null || boxBody is null) return false;
        ref var cd = ref capBody.Data;
        ref var bd = ref boxBody.Data;
        if (cd.MotionType != MotionType.Dynamic || bd.MotionType != MotionType.Static) return false;
        if (!ClosedFormCapsules || Sweeping!(_world)) return false;
        // As the world does: two bodies at rest are not tested.
        if (!cd.IsActive && !bd.IsActive) return true;

        var meet = UprightCapsuleOnBox(cap, cd.Orientation, cd.Position, box, bd.Orientation, bd.Position, out var n, out var onBox, out var onCapsule, out var up, out float span);
        if (meet == CapsuleMeets.NotUpright) return false;
        if (meet == CapsuleMeets.Apart) return true;

        // The world's normal points from the pair's first shape to its second.
        bool boxFirst = box.ShapeId < cap.ShapeId;
        var first = boxFirst ? (RigidBodyShape)box : cap;
        var second = boxFirst ? (RigidBodyShape)cap : box;
        var wn = boxFirst ? n : -1f * n;
        for (int k = 0; k < (span > SideSpanForTwo ? 2 : 1); k++)
        {
            // Two contacts along a wall: at either end of the stretch the capsule's side shares with it.
            float dy = span > SideSpanForTwo ? (k == 0 ? -0.5f : 0.5f) * span : 0f;
            var pBox = onBox + dy * up;
            var pCap = onCapsule + dy * up;
            var pa = boxFirst ? pBox : pCap;
            var pb = boxFirst ? pCap : pBox;
            if (k == 0) RecordContact(first, second, pa, wn);
            _world.RegisterContact(first.ShapeId, second.ShapeId, first.RigidBody, second.RigidBody, pa, pb, wn);
        }
        return true;
    }

    internal enum CapsuleMeets { NotUpright, Apart, Touching }

    /// <summary>
    /// A capsule collider's shape and a box collider's shape at the given body poses. Unless the
    /// capsule's axis is off the box's up axis: whether they touch, and if so (in the world) the
    /// normal from the box toward the capsule, the box's point, the capsule's deepest point, the
    /// box's up axis, and the height of the stretch of wall the capsule's side lies along.
    /// </summary>
    internal static CapsuleMeets UprightCapsuleOnBox(ColliderShape cap, in JQuaternion capOrientation, in JVector capPosition,
        ColliderShape box, in JQuaternion boxOrientation, in JVector boxPosition,
        out JVector normal, out JVector onBox, out JVector onCapsule, out JVector up, out float span)
    {
        normal = onBox = onCapsule = default;
        span = 0f;
        // The box's frame: its centre and axes in the world.
        var boxRot = box.WorldFrame(boxOrientation, boxPosition, out var boxCentre);
        up = boxRot.GetColumn(1);
        var capRot = cap.WorldFrame(capOrientation, capPosition, out var capCentre);
        var axis = JVector.TransposedTransform(capRot.GetColumn(1), boxRot);
        if (MathF.Abs(axis.X) > UprightTolerance || MathF.Abs(axis.Z) > UprightTolerance) return CapsuleMeets.NotUpright;

        var c = JVector.TransposedTransform(capCentre - boxCentre, boxRot);
        if (!CapsuleBoxContact(c, cap.CapsuleHalf, cap.CapsuleRadius, box.BoxHalf, out var n, out var pBox, out var pCap, out span)) return CapsuleMeets.Apart;
        normal = JVector.Transform(n, boxRot);
        onBox = boxCentre + JVector.Transform(pBox, boxRot);
        onCapsule = boxCentre + JVector.Transform(pCap, boxRot);
        return CapsuleMeets.Touching;
    }

    /// <summary>
    /// A capsule whose straight part runs along the box's up axis, in the box's frame (half sizes
    /// <paramref name="h"/> about the origin): <paramref name="c"/> the capsule's centre, <paramref name="half"/>
    /// half its straight part, <paramref name="r"/> its radius. When they touch: the normal from the box
    /// toward the capsule, the box's point and the capsule's deepest point, and the height of the
    /// stretch of wall the capsule's side lies along (zero unless the normal is sideways).
    /// </summary>
    internal static bool CapsuleBoxContact(in JVector c, float half, float r, in JVector h,
        out JVector normal, out JVector onBox, out JVector onCapsule, out float span)
    {
        normal = onBox = onCapsule = default;
        span = 0f;
        float lo = c.Y - half, hi = c.Y + half;
        float qx = Math.Clamp(c.X, -h.X, h.X), qz = Math.Clamp(c.Z, -h.Z, h.Z);
        float ys, yb;
        bool shared = false;
        if (lo > h.Y) { ys = lo; yb = h.Y; }
        else if (hi < -h.Y) { ys = hi; yb = -h.Y; }
        else
        {
            // The segment's height range meets the box's: the nearest points are level, in the middle of the shared stretch.
            float s0 = MathF.Max(lo, -h.Y), s1 = MathF.Min(hi, h.Y);
            ys = yb = 0.5f * (s0 + s1);
            span = s1 - s0;
            shared = true;
        }
        float dx = c.X - qx, dy = ys - yb, dz = c.Z - qz;
        float d2 = dx * dx + dy * dy + dz * dz;
        if (d2 > r * r) return false;
        if (d2 > 1e-12f)
        {
            // The segment lies outside the box: the capsule's ball or side touches a face, an edge or a corner.
            float d = MathF.Sqrt(d2);
            normal = new JVector(dx, dy, dz) * (1f / d);
            onBox = new JVector(qx, yb, qz);
            onCapsule = new JVector(c.X, ys, c.Z) - r * normal;
            if (!shared || MathF.Abs(normal.Y) > 1e-6f) span = 0f;
            return true;
        }

        // The segment reaches into the box: out along whichever face frees the capsule soonest.
        float up = h.Y - lo, down = hi + h.Y;
        float px = h.X - c.X, nx = c.X + h.X, pz = h.Z - c.Z, nz = c.Z + h.Z;
        float best = up; int face = 0;
        if (down < best) { best = down; face = 1; }
        if (px < best) { best = px; face = 2; }
        if (nx < best) { best = nx; face = 3; }
        if (pz < best) { best = pz; face = 4; }
        if (nz < best) { face = 5; }
        float ym = ys;
        switch (face)
        {
            case 0: normal = JVector.UnitY; onBox = new JVector(c.X, h.Y, c.Z); onCapsule = new JVector(c.X, lo - r, c.Z); span = 0f; break;
            case 1: normal = -1f * JVector.UnitY; onBox = new JVector(c.X, -h.Y, c.Z); onCapsule = new JVector(c.X, hi + r, c.Z); span = 0f; break;
            case 2: normal = JVector.UnitX; onBox = new JVector(h.X, ym, c.Z); onCapsule = new JVector(c.X - r, ym, c.Z); break;
            case 3: normal = -1f * JVector.UnitX; onBox = new JVector(-h.X, ym, c.Z); onCapsule = new JVector(c.X + r, ym, c.Z); break;
            case 4: normal = JVector.UnitZ; onBox = new JVector(c.X, ym, h.Z); onCapsule = new JVector(c.X, ym, c.Z - r); break;
            default: normal = -1f * JVector.UnitZ; onBox = new JVector(c.X, ym, -h.Z); onCapsule = new JVector(c.X, ym, c.Z + r); break;
        }
        return true;
    }

    // ---- A place for a walker joining the world ----

    private readonly List<IDynamicTreeProxy> _clearHits = new();

    /// <summary>
    /// Where an upright capsule (<paramref name="radius"/>, <paramref name="height"/>) standing at
    /// <paramref name="feet"/> can join the world: moved out of the static boxes it would sink into
    /// sideways (a wall, the side of a curb), over a few passes for a corner. The ground under it is
    /// the caller's to find; a box it sinks into from above or below is left alone. False when a
    /// moving body (a car, another walker) or a static shape that is not a box stands in its way
    /// there, or a wall would push it more than <paramref name="radius"/>: then it had better not
    /// join here yet.
    /// </summary>
    internal bool ClearUprightCapsule(ref Vector3 feet, float radius, float height)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        var moved = Vector3.Zero;
        for (int pass = 0; pass < 3; pass++)
        {
            var centre = ToJ(feet + new Vector3(0, height * 0.5f, 0));
            var reach = new JVector(radius, height * 0.5f, radius);
            var box = new JBoundingBox(centre - reach, centre + reach);
            _clearHits.Clear();
            _world.DynamicTree.Query(_clearHits, box);
            bool pushed = false;
            foreach (var proxy in _clearHits)
            {
                if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                if (shape is ColliderShape { Entry.Collider.IsTrigger: true }) continue;
                // A body standing down is static to the world but is still a car: waited for, not walked round.
                bool moves = body.Data.MotionType != MotionType.Static || shape is ColliderShape { Entry.Body.Dormant: true };
                if (moves || shape is not ColliderShape { IsBox: true } wall)
                {
                    // Something that moves, or a shape not worked out here: in the way if their bounds meet.
                    if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) return false;
                    continue;
                }
                var frame = wall.WorldFrame(body.Data.Orientation, body.Data.Position, out var wallCentre);
                var up = frame.GetColumn(1);
                if (MathF.Abs(up.X) > UprightTolerance || MathF.Abs(up.Z) > UprightTolerance) { if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) return false; continue; }
                var c = JVector.TransposedTransform(centre - wallCentre, frame);
                if (!CapsuleBoxContact(c, half, radius, wall.BoxHalf, out var n, out var onBox, out var onCapsule, out _)) continue;
                if (MathF.Abs(n.Y) > 0.5f) continue;
                float depth = JVector.Dot(onBox - onCapsule, n);
                if (depth <= 1e-3f) continue;
                var outward = ToV(JVector.Transform(n, frame));
                var push = new Vector3(outward.X, 0, outward.Z) * (depth + 0.01f);
                feet += push;
                moved += push;
                pushed = true;
                break;
            }
            // The world's tree sees a body standing down (a far car) where it was last refitted, and
            // a walker must not join inside a car that drove on since. Those that moved are looked at
            // where they are now, at the place found: refitting them all in the tree for each walker
            // that asks cost far more than these few checks.
            if (!pushed) return moved.Length() <= radius + 0.05f && !DormantMovedInto(box);
        }
        return false;
    }

    /// <summary>Whether a body standing down that moved since the world's tree last saw it has a shape whose bounds meet the box.</summary>
    private bool DormantMovedInto(in JBoundingBox box)
    {
        for (int i = 0; i < _dormantMoved.Count; i++)
        {
            // Most of them are far off: their shapes are only looked at when all of them together come near.
            var e = _dormantMoved[i];
            if (!e.Dormant || JBoundingBox.Disjoint(e.DormantBounds, box) || !e.Body.IsValid) continue;
            // (A body's own shapes are never zones': those have bodies of their own.)
            var shapes = e.Body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (!JBoundingBox.Disjoint(shapes[k].WorldBoundingBox, box)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether anything that moves (a car, a walker, a loose prop) has a shape within
    /// <paramref name="reach"/> of <paramref name="p"/> across, and three metres up or down:
    /// from the rays' grid of what moves, without a walk through the world's tree.
    /// </summary>
    internal bool AnythingMovingNear(Vector3 p, float reach)
    {
        EnsureGrids();
        var c = ToJ(p);
        var r = new JVector(reach, 3f, reach);
        return MovingShapeNear(new JBoundingBox(c - r, c + r));
    }
}
