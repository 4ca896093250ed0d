using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Rendering;

/// <summary>Buildings hiding small movers: hidden only when one building covers every line of sight.</summary>
public class OccluderTests
{
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    // A car's box, laid along Z.
    private static readonly Vector3 CarHalf = new(0.95f, 0.75f, 2.3f);

    private static Occluders City()
    {
        var host = new GameHost();
        Occluders o = null!;
        host.RegisterScene(0, "blocks", s => o = s.CreateObject("city").AddComponent<Occluders>());
        host.LoadSceneNow(0);
        // A block ahead: x 10..20, z -10..10, 30 m high; a low shed farther off to the left.
        o.Add(new Vector3(10f, -1f, -10f), new Vector3(20f, 30f, 10f));
        o.Add(new Vector3(10f, -1f, -40f), new Vector3(20f, 1f, -20f));
        // Two blocks side by side with no gap, each covering half of what lies behind them.
        o.Add(new Vector3(-20f, -1f, 0f), new Vector3(-10f, 30f, 10f));
        o.Add(new Vector3(-20f, -1f, -10f), new Vector3(-10f, 30f, 0f));
        return o;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Cases => new()
    {
        // what, the eye, the box's centre, its half size, hidden?
        { "a car behind the block", Eye, new(40f, 0.75f, 0f), CarHalf, true },
        { "a car far behind it, many cells off", Eye, new(300f, 0.75f, 0f), CarHalf, true },
        { "a car behind its edge, still within its span", Eye, new(40f, 0.75f, 30f), CarHalf, true },
        { "a car past its edge", Eye, new(40f, 0.75f, 45f), CarHalf, false },
        { "a car in front of it", Eye, new(5f, 0.75f, 0f), CarHalf, false },
        { "a car right behind the wall, nearer than the block's far corner", Eye, new(22f, 0.75f, 0f), CarHalf, false },
        { "a row wider than the block's span", Eye, new(40f, 0.75f, 0f), new(0.95f, 0.75f, 60f), false },
        { "a car seen from above the roofs", new(0f, 40f, 0f), new(40f, 0.75f, 0f), CarHalf, false },
        { "a tall mover over the roof line", Eye, new(40f, 20f, 0f), new(1f, 15f, 1f), false },
        { "a car behind the low shed", Eye, new(40f, 0.75f, -60f), CarHalf, false },
        { "a car behind two blocks that only together cover it", Eye, new(-40f, 0.75f, 0f), CarHalf, false },
        { "a car seen from inside the block's footprint", new(15f, 1.5f, 0f), new(40f, 0.75f, 0f), CarHalf, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mover_is_hidden_only_when_one_building_covers_every_line_of_sight_to_it(string what, Vector3 eye, Vector3 centre, Vector3 half, bool hidden)
    {
        var city = City();
        Assert.True(hidden == city.Hides(eye, centre - half, centre + half), what);
    }
}
