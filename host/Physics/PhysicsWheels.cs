using System.Numerics;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>Wheels: the ray-cast suspensions, stepped before the world and sharing their body's weight.</summary>
public sealed partial class PhysicsSystem
{
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<RigidBody, int> _wheelCounts = new();

    /// <summary>How many active wheels carry this body (each takes its share of the weight).</summary>
    internal int WheelCount(RigidBody rb) => _wheelCounts.TryGetValue(rb, out var n) ? n : 0;

    private void StepWheels(float dt)
    {
        if (Host is null) return;
        // The active wheels, from the scene's index by type, once per step.
        _wheels.Clear();
        foreach (var w in Host.Scene.FindComponents<WheelCollider>())
            if (w.IsActiveAndEnabled) _wheels.Add(w);
        if (_wheels.Count == 0) return;
        _wheelCounts.Clear();
        foreach (var w in _wheels)
        {
            if (w.Object.GetComponentInParent<RigidBody>() is { } rb)
                _wheelCounts[rb] = _wheelCounts.TryGetValue(rb, out var n) ? n + 1 : 1;
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.IsActiveAndEnabled) continue;
            try { w.Simulate(this, dt); }
            catch (Exception ex) { Host?.Log.Error($"wheel '{w.Object.Name}': {ex.Message}"); }
        }
        // A body's wheels push it together, as one impulse: each push on its own would have the
        // world refit a swept body's bounds in its tree (the player's car), four times a step.
        for (int i = 0; i < _wheels.Count; i++)
        {
            if (!_wheels[i].TakePending(out var body, out var force, out var point, out var ground)) continue;
            _wheelPush.Add(this, body, force, point);
            ground?.AddForceAtPosition(-force, point);
        }
        _wheelPush.Apply(this);
    }

    private readonly WheelPushes _wheelPush = new();

    /// <summary>The pushes of one step's wheels, summed per body.</summary>
    internal sealed class WheelPushes
    {
        private readonly List<(RigidBody Body, JVector Impulse, JVector Turn)> _sums = new();

        public void Add(PhysicsSystem system, RigidBody body, Vector3 force, Vector3 point)
        {
            if (body.Entry is not { IsDynamic: true } e || !Transform.IsFinite(force) || !Transform.IsFinite(point)) return;
            var f = system.StepImpulse(force);
            // What the world would take for no push at all.
            if (f.LengthSquared() < 1e-16f) return;
            var turn = JVector.Cross(ToJ(point) - e.Body.Position, f);
            for (int i = 0; i < _sums.Count; i++)
            {
                if (_sums[i].Body != body) continue;
                _sums[i] = (body, _sums[i].Impulse + f, _sums[i].Turn + turn);
                return;
            }
            _sums.Add((body, f, turn));
        }

        public void Apply(PhysicsSystem system)
        {
            foreach (var (body, impulse, turn) in _sums)
            {
                if (body.Entry is not { IsDynamic: true } e) continue;
                var jb = e.Body;
                ref var data = ref jb.Data;
                var spin = data.AngularVelocity + JVector.Transform(turn, data.InverseInertiaWorld);
                if (impulse.LengthSquared() >= 1e-16f)
                {
                    data.AngularVelocity = spin;
                    // Wakes the body and refits a swept body's bounds once, to its new velocities.
                    jb.ApplyImpulse(impulse, true);
                }
                else jb.AngularVelocity = spin;
            }
            _sums.Clear();
        }
    }

}
