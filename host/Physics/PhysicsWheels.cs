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
        foreach (var w in _wheels) w.ApplyPending();
    }
}
