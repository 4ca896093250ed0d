using System.Numerics;

namespace Zorvak.Host;

/// <summary>One way the vehicle camera can look at the car: an offset from the car and a look-at point, both in the car's frame.</summary>
public sealed record CameraView(string Name, Vector3 Offset, Vector3 LookAt, float FieldOfView = 60f, bool Rigid = false);

/// <summary>
/// Follows the player's car while driving. It is enabled only while the player is in the car.
/// <see cref="ViewIndex"/> 0 is the default chase view; 1..N pick <see cref="AlternativeViews"/>.
/// </summary>
public sealed class VehicleCamera : Component
{
    public SceneObject? Target;
    public CameraView DefaultView = new("chase", new Vector3(0, 2.6f, -6.5f), new Vector3(0, 1.0f, 2f));
    public List<CameraView> AlternativeViews = new()
    {
        new("far chase", new Vector3(0, 4.2f, -11f), new Vector3(0, 1.0f, 3f)),
        // Low over the bonnet, in front of the windscreen: the bonnet fills the foot of the picture.
        new("bonnet", new Vector3(0, 0.62f, 1.15f), new Vector3(0, 0.35f, 12f), 70f, Rigid: true),
    };
    public int ViewIndex;
    public float FollowSharpness = 6f;

    public CameraView CurrentView =>
        ViewIndex >= 1 && ViewIndex <= AlternativeViews.Count ? AlternativeViews[ViewIndex - 1] : DefaultView;
}

/// <summary>
/// Follows the walking character from behind and above; the mouse or the right stick orbits it.
/// The first time it follows a target it starts behind it, looking the way the target faces.
/// </summary>
public sealed class WalkingCamera : Component
{
    public SceneObject? FollowTarget;
    public float Distance = 5.5f;
    public float Height = 2.2f;
    public float Yaw;
    public float Pitch = 12f;
    public float FollowSharpness = 8f;
    /// <summary>
    /// Closest the camera comes to the character's head in front of a wall: hemmed in closer than
    /// this it rises and looks down over the wall instead, so the view is never the back of a head.
    /// </summary>
    public float MinClearance = 1.8f;

    /// <summary>The target the camera was last placed behind; a new one turns the view behind it.</summary>
    internal SceneObject? Followed;
}
