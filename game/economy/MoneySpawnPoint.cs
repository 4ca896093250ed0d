using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// Keeps one coin at its spot: makes one when the scene starts and, some two minutes after it has
/// gone (picked up, or rolled empty), makes a new one.
/// </summary>
public sealed class MoneySpawnPoint : GameComponent
{
    public const float RespawnAfter = 120f;

    // Set in the scene.
    public Template? money_pref;

    // Working state.
    public SceneObject? this_money;
    public float new_spawn_timer;
    public bool new_spawn;

    protected override void OnStarted()
    {
        Spawn();
        new_spawn = false;
        StartRoutine(Check_for_new_spawn());
    }

    private IEnumerator Check_for_new_spawn()
    {
        while (true)
        {
            yield return Wait.Seconds(Host.Random.Range(6, 10));
            if (!new_spawn && (this_money is null || !this_money.IsAlive))
            {
                new_spawn = true;
                new_spawn_timer = Host.Random.Range(0, 9);
            }
        }
    }

    protected override void OnFrame()
    {
        if (!new_spawn) return;
        new_spawn_timer += Time.Delta;
        if (new_spawn_timer >= RespawnAfter)
        {
            Spawn();
            new_spawn = false;
        }
    }

    private void Spawn()
    {
        if (money_pref is null) return;
        this_money = Host.Scene.Instantiate(money_pref, Transform.Position, Transform.Rotation);
    }
}
