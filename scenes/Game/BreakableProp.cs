using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Game;

/// <summary>
/// A lamp post, bench, bin or hydrant that stands fixed (a static collider, free while nothing
/// touches it) until a driven car runs into it; then it becomes a loose body that tumbles away,
/// and is cleared from the street a while later.
/// </summary>
public sealed class BreakableProp : Component
{
    public float Mass = 30f;
    /// <summary>Seconds a knocked prop lies about before it is removed.</summary>
    public float ClearAfter = 20f;

    public bool KnockedLoose { get; private set; }

    protected override void OnContact(Contact contact)
    {
        if (KnockedLoose || contact.OtherTag != "Vehicle") return;
        if (contact.OtherBody is not RigidBody car || car.IsKinematic) return;
        KnockedLoose = true;

        // During the contact the car still reports the speed it hit with. The fixed prop has just
        // stopped it like a wall would; a light prop would only have taken its share, so the car
        // gets the rest back and the prop leaves with the car's pace.
        var impact = car.Velocity;
        float keep = car.Mass / (car.Mass + Mass);
        car.Velocity = impact * keep;
        var body = Object.AddComponent<RigidBody>(rb => { rb.Mass = Mass; rb.AngularDrag = 0.3f; });
        body.Velocity = impact * keep + Vector3.UnitY * Math.Min(2f, impact.Length() * 0.15f);
        // Knocked over from low down: it topples rather than slides.
        body.AngularVelocity = Vector3.Cross(Vector3.UnitY, impact) * 0.3f;
        Object.Destroy(ClearAfter);
    }
}
