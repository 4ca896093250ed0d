/*
 * A routine started with the scene plays or stops the particle system on this object by its
 * distance to the camera.
 */
using System.Collections;
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>A fountain's water runs only while the camera is near; looked at every 2 s.</summary>
public sealed class fountain_distance : GameComponent
{
    public const float Period = 2f;
    public const float RunWithin = 52f;

    public SceneObject? main_camera;

    private ParticleSystem? particles;

    protected override void OnStarted()
    {
        particles = Object.GetComponent<ParticleSystem>();
        StartRoutine(Check_player_distance());
    }

    private IEnumerator Check_player_distance()
    {
        while (true)
        {
            // The wait comes first, so the scene's own particle state stands until the first
            // check.
            yield return Wait.Seconds(Period);
            if (particles is null) continue;
            // A missing or destroyed camera counts as far, as does a distance of exactly 52.
            bool near = main_camera is { IsAlive: true } cam && Vector3.Distance(Transform.Position, cam.Transform.Position) < RunWithin;
            if (near) { if (!particles.IsPlaying) particles.Play(); }
            else particles.Stop();
        }
    }
}
