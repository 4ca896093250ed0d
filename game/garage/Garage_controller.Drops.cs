using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>The reward of a hidden part drop: the announcement with the part's picture, the part unlocked for good.</summary>
public sealed partial class Garage_controller
{
    /// <summary>
    /// Called by a drop the player touched. Identifiers 1 to 6 stand for wheel sets 3, 4, 5,
    /// spoilers 2, 3 and wheel set 6; any other does nothing. The announcement's timer is left
    /// running, so a second drop found while it shows only changes the picture.
    /// </summary>
    public void GiveDropToMe(int identifier)
    {
        string? key = SaveKeys.DropUnlockKey(identifier);
        if (key is null) return;

        if (image_drop_panel is not null) image_drop_panel.Texture = DropPicture(identifier);
        panelDropActive = true;
        Object.GetComponent<IGarageTuning>()?.ClearDropLock(identifier);
        Prefs.SetInt(key, 1);
    }

    private Texture? DropPicture(int identifier) => identifier switch
    {
        1 => wheel03sprite,
        2 => wheel04sprite,
        3 => wheel05sprite,
        4 => spoiler02sprite,
        5 => spoiler03sprite,
        _ => wheel06sprite,
    };
}
