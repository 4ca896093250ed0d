using System.Globalization;
using Zorvak.Game.Core;

namespace Zorvak.Game.Ads;

/// <summary>
/// Turns the ad chances raised around the game into random attempts at an interstitial: a
/// get-in-car chance, a light one (garage and shop actions, a house the player cannot afford)
/// and a strong one (leaving the garage). Each is served at most once a frame; a chance raised
/// while the cool-down runs is simply lost.
/// </summary>
public sealed class rotator_reclam : GameComponent
{
    public bool reclam_on_car;
    public int random_easy_reclam;
    public int random_hard_reclam;

    /// <summary>The integer draw, both ends included; tests put their own numbers here.</summary>
    internal Func<int, int, int>? Draw;

    private reclam_controller? Dispatcher => Object.GetComponent<reclam_controller>();

    private int Roll(int min, int max) => Draw?.Invoke(min, max) ?? Host.Random.Range(min, max);

    protected override void OnStarted()
    {
        Shared.reclam_on_easy = false;
        Shared.reclam_on_hard = false;
        reclam_on_car = false;
    }

    /// <summary>Getting into the car.</summary>
    public void Reclam_Get_in_car() => reclam_on_car = true;

    protected override void OnFrame()
    {
        var shared = Shared;
        var dispatcher = Dispatcher;
        if (reclam_on_car)
        {
            random_easy_reclam = Roll(1, 3);
            Host.Log.Debug("ADS Random get in car" + random_easy_reclam.ToString(CultureInfo.InvariantCulture));
            if (random_easy_reclam == 2)
            {
                dispatcher?.ShowADS();
                Host.Log.Debug("ads_get_in_car");
            }
            reclam_on_car = false;
        }
        if (shared.reclam_on_easy)
        {
            random_easy_reclam = Roll(0, 99);
            Host.Log.Debug(random_easy_reclam.ToString(CultureInfo.InvariantCulture));
            if (random_easy_reclam < 30) dispatcher?.ShowADS();
            if (random_easy_reclam > 70) dispatcher?.ShowVideoADS();
            shared.reclam_on_easy = false;
        }
        if (shared.reclam_on_hard)
        {
            random_hard_reclam = Roll(0, 99);
            if (random_hard_reclam < 36) dispatcher?.ShowVideoADS();
            else dispatcher?.ShowADS();
            shared.reclam_on_hard = false;
        }
    }
}
