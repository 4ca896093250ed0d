using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>The smoke from the player's exhaust shows while the player drives, looked at every 0.3 s.</summary>
public sealed class Exhaust_Gas_control : GameComponent
{
    public const float Period = 0.3f;

    public SceneObject? normalExhaustGas1;

    protected override void OnStarted() => StartRoutine(Exhaust_work());

    private IEnumerator Exhaust_work()
    {
        while (true)
        {
            yield return Wait.Seconds(Period);
            normalExhaustGas1?.SetActive(Shared.driving);
        }
    }
}
