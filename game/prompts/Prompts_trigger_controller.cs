using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Prompts;

/// <summary>
/// A zone in the city that teaches once per game: the start zone (1) asks for the welcome
/// prompt, the near-car zone (2) for the prompt about getting in. Each removes itself once the
/// player has been in it, and for good once its key is saved.
/// </summary>
public sealed class Prompts_trigger_controller : GameComponent
{
    public const int StartZone = 1, NearCarZone = 2;

    /// <summary>Which zone this is (not the number of the prompt it raises).</summary>
    public int prompt_nomber = 1;

    private bool _used;

    protected override void OnStarted()
    {
        if ((prompt_nomber == StartZone && Prefs.HasKey(SaveKeys.startPrompt_save))
            || (prompt_nomber == NearCarZone && Prefs.HasKey(SaveKeys.nearcarPrompt_save)))
            Object.Destroy();
    }

    protected override void OnTriggerStay(ICollider other)
    {
        // The zone lingers until the end of the frame; one use is all it has.
        if (_used || other.Object.Tag != "Player") return;
        var shared = Shared;
        if (prompt_nomber == StartZone)
        {
            if (!Prefs.HasKey(SaveKeys.startPrompt_save))
            {
                SaveKeys.SetFlag(Prefs, SaveKeys.startPrompt_save);
                // Without the stop flag: the welcome must not cut off a prompt already on screen.
                shared.prompt_active = true;
                shared.prompt_nomber = 0;
            }
        }
        else if (prompt_nomber == NearCarZone)
        {
            if (!Prefs.HasKey(SaveKeys.nearcarPrompt_save))
            {
                SaveKeys.SetFlag(Prefs, SaveKeys.nearcarPrompt_save);
                shared.RaisePrompt(1);
            }
        }
        else return;
        _used = true;
        Object.Destroy();
    }
}
