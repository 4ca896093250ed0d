using Zorvak.Game.Core;

namespace Zorvak.Game.Economy;

/// <summary>The words the world economy's pickups and the nitro show on the game screen.</summary>
public static class EconomyTexts
{
    public static readonly Tx NitroButton = new("NITRO", "НИТРО");
    public static readonly Tx NitroBoosting = new("boost!", "ускорение!");
    public static readonly Tx NitroRecharge = new("recharging", "перезарядка");
}
