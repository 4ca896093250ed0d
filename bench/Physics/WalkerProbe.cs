using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// How the city's people walk, for comparing two ways of stepping them: <c>-- walkers [minutes] [seed] [world]</c>
/// plays the city headless (the walkers' capsules on the city's boxes in closed form, or with
/// "world" left to the world's own test) and prints, once a minute of game time, how many people
/// are about, how many of the walking ones stand on the ground, how fast they move, how high
/// their feet are and how many have fallen below the streets.
/// </summary>
public static class WalkerProbe
{
    public static void Run(double minutes, int seed, bool closedForm)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = true, Seed = seed });
        host.LoadSceneNow(2);
        PhysicsSystem.Of(host)!.ClosedFormCapsules = closedForm;
        const double Step = 1.0 / 60.0;
        long samples = 0, grounded = 0, below = 0;
        double speed = 0, feet = 0;
        for (int minute = 1; minute <= minutes; minute++)
        {
            for (int i = 0; i < 3600; i++)
            {
                host.Tick(Step);
                if (i % 30 != 0) continue;
                foreach (var c in host.Scene.FindComponents<ThirdPersonCharacter>())
                {
                    if (!c.IsActiveAndEnabled || c.Body.IsKinematic) continue;
                    samples++;
                    if (c.IsGrounded) grounded++;
                    speed += c.Velocity.Length();
                    float y = c.Transform.Position.Y;
                    feet += y;
                    if (y < 19f) below++;
                }
            }
            int people = 0;
            foreach (var p in host.Scene.FindComponents<AICharacterControl>()) if (p.IsActiveAndEnabled) people++;
            if (minute % 5 == 0 || minute == (int)minutes)
                Console.WriteLine($"{(closedForm ? "closed" : "world ")} seed {seed} minute {minute,3}: {people} people, walkers {100.0 * grounded / Math.Max(1, samples):F2} % grounded, mean speed {speed / Math.Max(1, samples):F3} m/s, mean feet {feet / Math.Max(1, samples):F4} m, {below} samples below the streets");
        }
    }
}
