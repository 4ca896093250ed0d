using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// The process-wide values through which the game's components talk. One instance per running
/// game (it lives in the host's services and survives scene loads); every value starts at zero,
/// false or no reference. Field names keep the classes' own naming; the comment says which class
/// owns each group.
/// </summary>
public sealed class SharedState
{
    public static SharedState Of(GameHost host) => host.Services.GetOrAdd(() => new SharedState());

    // Garage_controller: wallet and progress
    public int moneys;
    public int gold_parts;
    public int secretpack;
    public int secretpack_maxcount;
    public int game_quality;

    // GameControl: control requests
    public object? manager;          // the scene's GameControl
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    public bool shift;
    public bool brake;
    public bool driving;
    public bool jump;

    // Car_noexit_collider_controll: exit permission
    public bool outcat_possible;

    // Nitro
    public bool nitro_unlocked;

    // UIGame_promt: prompt requests
    public bool prompt_active;
    public bool prompt_stopactive;
    public bool close_window_promt;
    public int prompt_nomber;

    // rotator_reclam: advertisement chances
    public bool reclam_on_easy;
    public bool reclam_on_hard;

    /// <summary>Raise prompt <paramref name="nomber"/>: a request that also closes what is on screen.</summary>
    public void RaisePrompt(int nomber)
    {
        prompt_active = true;
        prompt_stopactive = true;
        prompt_nomber = nomber;
    }
}

/// <summary>Base of the game's components: reaches the shared state and the store.</summary>
public abstract class GameComponent : Component
{
    protected SharedState Shared => SharedState.Of(Host);
    protected PrefsStore Prefs => Host.Prefs;

    /// <summary>
    /// Whether a collider, or the body it belongs to, wears <paramref name="tag"/>: a compound car's
    /// part colliders count as the car.
    /// </summary>
    protected static bool HasTag(ICollider other, string tag) => other.Object.Tag == tag || other.AttachedBody?.Object.Tag == tag;

    /// <summary>The walking player or a car: what picks things up.</summary>
    protected static bool IsPlayerOrCar(ICollider other) => HasTag(other, "Player") || HasTag(other, "Vehicle");
}
