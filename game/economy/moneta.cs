using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

#pragma warning disable CS8981 // the component keeps its lower-case name

namespace Zorvak.Game.Economy;

/// <summary>What a coin turned out to be when it was made.</summary>
public enum CoinKind { Nothing, Money, GoldPart }

/// <summary>
/// A coin on the street. It rolls once, when it is made, whether it is money, a gold part or
/// nothing at all, shows itself only while the camera is within <see cref="DrawDistance"/>, and
/// pays into the wallet when the walking player or a car touches it.
/// </summary>
public sealed class moneta : GameComponent
{
    public const float DrawDistance = 100f;
    public const float CheckPeriod = 0.6f;

    // Set by the template.
    public SceneObject? moneymodel;
    public SceneObject? goldpartmodel;
    public SceneObject? moneyLight;
    public SceneObject? goldpartLight;
    public Template? ring_sound_destroy;

    // Working state.
    public float random_chance;
    public bool crystal_change;
    public bool money_change;
    public Component? myAnim;
    public SceneObject? cam;

    /// <summary>What a roll of 1..98 makes of a coin: 1..20 nothing, 21..97 money, 98 a gold part.</summary>
    public static CoinKind KindOf(int roll) => roll <= 20 ? CoinKind.Nothing : roll >= 98 ? CoinKind.GoldPart : CoinKind.Money;

    /// <summary>The camera check has run at least once and found the coin close.</summary>
    public bool IsShown { get; private set; }

    protected override void OnStarted()
    {
        HideAll();

        int roll = Host.Random.Range(1, 98);
        random_chance = roll;
        switch (KindOf(roll))
        {
            case CoinKind.Nothing:
                Object.Destroy();
                return;
            case CoinKind.GoldPart:
                crystal_change = true;
                break;
            default:
                money_change = true;
                break;
        }

        cam = Camera.Main(Host.Scene)?.Object;
        myAnim = Object.GetComponent<Animator>();
        if (myAnim is not null) myAnim.Enabled = false;

        HideAll();
        StartRoutine(Check_cam_distance());
    }

    private IEnumerator Check_cam_distance()
    {
        while (true)
        {
            yield return Wait.Seconds(CheckPeriod);
            // Without a camera there is nothing to measure against: the coin stays hidden for good.
            if (cam is null || cam.IsDestroyed) yield break;

            bool near = System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position) < DrawDistance;
            if (myAnim is not null) myAnim.Enabled = near;
            IsShown = near;
            if (near)
            {
                moneymodel?.SetActive(money_change);
                moneyLight?.SetActive(money_change);
                goldpartmodel?.SetActive(crystal_change);
                goldpartLight?.SetActive(crystal_change);
            }
            else HideAll();
        }
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        if (!Object.IsAlive) return; // a car touches with two colliders in one step: pay once
        if (!IsPlayerOrCar(other)) return;

        var shared = Shared;
        if (money_change)
        {
            shared.moneys += Host.Random.Range(30, 64);
            Prefs.SetInt(SaveKeys.moneys_save, shared.moneys);
        }
        else if (crystal_change)
        {
            shared.gold_parts += 1;
            Prefs.SetInt(SaveKeys.goldparts_save, shared.gold_parts);
        }
        else return; // rolled empty: it is on its way out already

        if (ring_sound_destroy is not null) Host.Scene.Instantiate(ring_sound_destroy, Transform.Position, Transform.Rotation);
        Object.Destroy();
    }

    private void HideAll()
    {
        moneymodel?.SetActive(false);
        goldpartmodel?.SetActive(false);
        moneyLight?.SetActive(false);
        goldpartLight?.SetActive(false);
    }
}
