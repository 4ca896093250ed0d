using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// What the house sellers and the realtor share: a dialog bubble shown while the camera is near,
/// a zone that only the walking player opens, and a leave-taking once the camera is far.
/// </summary>
public abstract class DialogPerson : GameComponent
{
    /// <summary>The bubble shows when the camera is closer than this; after a deal the person leaves beyond twice that.</summary>
    public const float TalkDistance = 20f, LeaveDistance = 40f;

    private SceneObject? _camera;

    /// <summary>Finds the main camera the distances are measured to; the start step calls it.</summary>
    protected void FindCamera() => _camera = Camera.Main(Host.Scene)?.Object;

    protected float CameraDistance => _camera is null ? float.MaxValue : System.Numerics.Vector3.Distance(Transform.Position, _camera.Transform.Position);

    protected static bool IsPlayer(ICollider other) => HasTag(other, "Player");

    /// <summary>Every half second: the bubble shows while the camera is within <see cref="TalkDistance"/>.</summary>
    protected IEnumerator Check_player_distance(SceneObject? bubble)
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            bubble?.SetActive(CameraDistance < TalkDistance);
        }
    }

    /// <summary>Every 2.5 s: once the camera is farther than <see cref="LeaveDistance"/>, the person and its button go.</summary>
    protected IEnumerator my_destroy(SceneObject? button)
    {
        while (true)
        {
            yield return Wait.Seconds(2.5f);
            if (CameraDistance > LeaveDistance)
            {
                button?.Destroy();
                Object.Destroy();
                yield break;
            }
        }
    }
}
