using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// Walks a bench's walker back and forth along <see cref="Across"/>, turning round every few
/// seconds and drifting a little by <see cref="Drift"/>; or, with <see cref="Stands"/>, keeps it standing.
/// </summary>
internal sealed class Pacer : Component
{
    public float Period = 4f, Clock;
    public Vector3 Across = Vector3.UnitX, Drift;
    public bool Stands;

    protected internal override void OnPhysicsStep()
    {
        var c = Object.GetComponent<ThirdPersonCharacter>()!;
        if (Stands) { c.Move(Vector3.Zero, false, false); return; }
        Clock += Time.FixedDelta;
        float side = (int)(Clock / Period) % 2 == 0 ? 1f : -1f;
        c.Move(Across * (side * 0.5f) + Drift, false, false);
    }
}
