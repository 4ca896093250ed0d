using Zorvak.Game.Core;

namespace Zorvak.Game.Ads;

/// <summary>Picks the regional network's interstitial unit for this game scene from the region the start menu stored.</summary>
public sealed class reclam_init_country : GameComponent
{
    protected override void OnStarted()
    {
        var dispatcher = Object.GetComponent<reclam_controller>();
        if (dispatcher is null) return;
        if (Prefs.HasKey(SaveKeys.ads_ru_region)) dispatcher.SelectRU_Advertisements();
        else dispatcher.SelectEN_Advertisements();
    }
}
