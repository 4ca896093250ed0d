using Zorvak.Game.Core;
using Zorvak.Host;

#pragma warning disable CS8981 // the component keeps its lower-case name

namespace Zorvak.Game.Garage;

/// <summary>
/// One of the twenty numbered packs hidden in the city. It turns in place; whatever touches it
/// collects it. The first, the tenth and the twentieth raise a prompt, the tenth and twentieth pay,
/// and the twentieth unlocks the nitro.
/// </summary>
public sealed class secretpack : GameComponent
{
    public const float TurnSpeed = 50f;
    public const int HalfWayBonus = 3000;
    public const int LastPackBonus = 3000;

    // Set in the scene.
    public int pack_nomber;
    public Template? ring_sound_destroy;

    // Working state.
    public float rotate_y;

    protected override void OnStarted()
    {
        if (Prefs.HasKey(SaveKeys.check_get_secretpack_(pack_nomber))) Object.Destroy();
    }

    protected override void OnFrame()
    {
        rotate_y += TurnSpeed * Time.Delta;
        rotate_y %= 360f;
        Transform.Rotation = Euler.ToQuaternion(0f, rotate_y, 0f);
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        // Two colliders of one car enter in the same step: the pack counts once.
        if (!Object.IsAlive) return;
        string foundKey = SaveKeys.check_get_secretpack_(pack_nomber);
        // A pack whose flag is already stored was counted before (a hand-edited store, or two packs
        // sharing a number): it goes without paying twice.
        bool counted = Prefs.HasKey(foundKey);

        var shared = Shared;
        if (!counted)
        {
            // The count stops at the maximum, and the last bonus is paid only by the pack that
            // reaches it: a store that already claims every pack (hand-edited, or from an older
            // city) never pays the 3000 a second time.
            int before = shared.secretpack;
            shared.secretpack = before < shared.secretpack_maxcount ? before + 1 : before;
            Prefs.SetInt(SaveKeys.secretpack_save, shared.secretpack);
            SaveKeys.SetFlag(Prefs, foundKey);

            if (shared.secretpack == 1) shared.RaisePrompt(7);
            if (shared.secretpack == shared.secretpack_maxcount / 2)
            {
                shared.RaisePrompt(8);
                shared.moneys += HalfWayBonus;
            }
            if (shared.secretpack >= shared.secretpack_maxcount)
            {
                shared.RaisePrompt(9);
                SaveKeys.SetFlag(Prefs, SaveKeys.nitro_unlocked);
                shared.nitro_unlocked = true;
                if (before < shared.secretpack_maxcount) shared.moneys += LastPackBonus;
            }
        }

        if (ring_sound_destroy is not null) Host.Scene.Instantiate(ring_sound_destroy, Transform.Position, Transform.Rotation);
        Object.Destroy();
    }
}
