using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The box a zone covers around its object's centre (a car's open-door and driver's zones, the
/// garage's entrance). A model carries it without any physics; the scene that makes the model
/// physical turns it into a trigger collider of this size.
/// </summary>
public sealed class ZoneVolume : Component
{
    public Vector3 Size = Vector3.One;
}
