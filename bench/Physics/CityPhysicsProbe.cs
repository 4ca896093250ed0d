/*
 * Profiles the city's physics in a single call that builds a host, warms it up, measures, and then
 * prints to the console. The sums live in locals captured by a handler on the world's post-step
 * event, so they grow only while the host is ticked. Once the measured ticks end, the bodies are
 * counted and the broad-phase pairs re-tested from the world as it then stands. The report
 * therefore mixes averages over the run with snapshots of its last moment.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// What the city's physics world is made of and where its step goes, headless as the runner plays it:
/// <c>-- physics [seconds]</c> loads the city (seed 7, the default crowd), warms it for a minute of
/// game time and then, over the given game time, sums the world's own stage timings and counts the
/// bodies (static, kinematic, dynamic; awake or asleep), the contacts and the shapes the tree moved.
/// </summary>
public static class CityPhysicsProbe
{
    public static void Run(double seconds)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = true, Seed = 7 });
        host.LoadSceneNow(2);
        const double Step = 1.0 / 60.0;
        // 3600 ticks of 1/60 s make the minute of warm-up. They come before the handler is
        // attached, so none of their steps enter the sums.
        for (int i = 0; i < 3600; i++) host.Tick(Step);
        var physics = PhysicsSystem.Of(host)!;
        var world = physics.World;
        // Last closes the enum, so its value serves as the number of stages before it.
        var stages = new double[(int)World.Timings.Last];
        var treeStages = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        long steps = 0, awake = 0, contacts = 0, moved = 0;
        // The world's timings describe only its latest step, so they must be added up after each
        // one. Steps are counted here too, because a host tick need not equal one world step.
        world.PostStep += _ =>
        {
            steps++;
            var t = world.DebugTimings;
            for (int i = 0; i < stages.Length; i++) stages[i] += t[i];
            var tt = world.DynamicTree.DebugTimings;
            for (int i = 0; i < treeStages.Length; i++) treeStages[i] += tt[i];
            awake += world.RawData.ActiveRigidBodies.Length;
            contacts += world.RawData.ActiveContacts.Length;
            moved += world.DynamicTree.UpdatedProxyCount;
        };
        // This clock spans whole host ticks, game code included, so its time per step is larger
        // than the sum of the world's stages.
        var sw = Stopwatch.StartNew();
        var inStep = new Stopwatch();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++) host.Tick(Step);
        double wall = sw.Elapsed.TotalMilliseconds;

        int stat = 0, kin = 0, dyn = 0, kinAwake = 0, dynAwake = 0, shapes = 0;
        var awakeByName = new Dictionary<string, int>();
        foreach (var b in world.RigidBodies)
        {
            shapes += b.Shapes.Count;
            switch (b.MotionType)
            {
                case MotionType.Static: stat++; break;
                case MotionType.Kinematic: kin++; if (b.IsActive) kinAwake++; break;
                default: dyn++; if (b.IsActive) dynAwake++; break;
            }
            // Bodies whose tag is not a BodyEntry still count in the totals above but have no
            // owner to be listed under. Objects of the same name and motion type share one line.
            if (b.IsActive && b.Tag is PhysicsSystem.BodyEntry e)
            {
                string name = $"{b.MotionType} {e.Owner.Name}";
                awakeByName[name] = awakeByName.GetValueOrDefault(name) + 1;
            }
        }
        // Milliseconds times 1000 over the count gives microseconds: 7200 frames in 3600 ms is 500
        // us a frame.
        Console.WriteLine($"{frames} frames, {steps} steps in {wall:F0} ms: {wall * 1000 / frames:F1} us a frame, {wall * 1000 / steps:F1} us a step");
        Console.WriteLine($"bodies {world.RigidBodies.Count} ({stat} static, {kin} kinematic of which {kinAwake} awake, {dyn} dynamic of which {dynAwake} awake), {shapes} shapes, {world.DynamicTree.Proxies.Count} in the tree");
        Console.WriteLine($"a step on average: {(double)awake / steps:F1} awake bodies, {(double)contacts / steps:F1} awake contacts, {(double)moved / steps:F1} shapes moved in the tree, {world.DynamicTree.HashSetInfo.Count} candidate pairs now in {world.DynamicTree.HashSetInfo.TotalSize} slots");
        double sum = stages.Sum();
        Console.WriteLine($"world step {sum * 1000 / steps:F1} us a step:");
        for (int i = 0; i < stages.Length; i++)
            Console.WriteLine($"  {(World.Timings)i,-16} {stages[i] * 1000 / steps,7:F1} us");
        // The pairs the world tests this step: what they are, and what one test of each costs.
        var kinds = new Dictionary<string, (int n, double us)>();
        var sw2 = new Stopwatch();
        // The callback shares one stopwatch and one dictionary, so it relies on pairs being handed
        // over one at a time.
        world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            if (a is not Jitter2.Collision.Shapes.RigidBodyShape sa || b is not Jitter2.Collision.Shapes.RigidBodyShape sb) return;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (!ba.IsActive && !bb.IsActive) return;
            // A pair without a dynamic body, such as kinematic against static, is left out.
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return;
            // A transformed shape is only a wrapper, so the type inside it is reported.
            string Name(Jitter2.Collision.Shapes.RigidBodyShape x) => x is Jitter2.Collision.Shapes.TransformedShape t ? t.OriginalShape.GetType().Name : x.GetType().Name;
            string Owner(Jitter2.Dynamics.RigidBody x) => x.Tag is PhysicsSystem.BodyEntry e ? e.Owner.Name : "?";
            string key = $"{ba.MotionType} {Owner(ba)} {Name(sa)} / {bb.MotionType} {Owner(bb)} {Name(sb)}";
            // One test is too short to time alone, so the mean of 2000 is taken: 1 ms in all is
            // 0.5 us each.
            const int Reps = 2000;
            bool hit = false;
            sw2.Restart();
            for (int r = 0; r < Reps; r++)
                hit = Jitter2.Collision.NarrowPhase.MprEpa(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out _);
            double us = sw2.Elapsed.TotalMilliseconds * 1000 / Reps;
            // Touching and separated pairs are kept apart, so their differing costs are not
            // averaged together.
            key += hit ? " (touching)" : " (apart)";
            var k = kinds.GetValueOrDefault(key);
            kinds[key] = (k.n + 1, k.us + us);
        });
        for (int i = 0; i < treeStages.Length; i++)
            Console.WriteLine($"  tree {(Jitter2.Collision.DynamicTree.Timings)i,-20} {treeStages[i] * 1000 / steps,7:F1} us");
        Console.WriteLine("pairs the world tests, and one test of each:");
        // Sorted by summed cost, not cost per test: 100 pairs at 0.5 us come before one at 5 us.
        foreach (var (key, v) in kinds.OrderByDescending(kv => kv.Value.us)) Console.WriteLine($"  {v.n,4} x {v.us / v.n,6:F2} us  {key}");
        {
            int calls = 0;
            Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> none = (_, _) => calls++;
            var swe = Stopwatch.StartNew();
            // The tree does not change between walks, so calls / 1000 is the pairs in one walk,
            // and total milliseconds over 1000 walks reads directly as microseconds a walk.
            for (int r = 0; r < 1000; r++) world.DynamicTree.EnumerateOverlaps(none);
            Console.WriteLine($"the tree's pairs walked with nothing done: {swe.Elapsed.TotalMilliseconds:F3} us a walk, {calls / 1000} pairs");
            var ccd = world.RigidBodies.Where(b => b.EnableCcd).ToList();
            Console.WriteLine($"{ccd.Count} bodies swept: {string.Join(", ", ccd.Select(b => b.Tag is PhysicsSystem.BodyEntry e ? e.Owner.Name : "?"))}");
        }
        Console.WriteLine("awake bodies by object:");
        foreach (var (name, n) in awakeByName.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {n,4} {name}");
    }
}
