/*
 * Builds cars with CarModel in a scene of their own and checks the parts that other code finds by
 * name, tag or zone number. BuildCar makes the player car for the part and hinge tests, while the
 * traffic tests register their own scenes because they also choose a body. The hinge test takes
 * its poses from GameControl, so it ties the car's geometry to the poses the game applies. Boxes
 * are read in world space and compared with limits in the car's frame, which agree while the car
 * stands unturned at the origin.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Tests.City;

public class CarModelTests
{
    /// <summary>
    /// The host is returned alive because the car belongs to its scene, so the caller has to
    /// dispose it. Tests do that with a using declaration right after the call.
    /// </summary>
    private static (GameHost host, SceneObject car) BuildCar(bool player = true)
    {
        var host = new GameHost();
        SceneObject? car = null;
        host.RegisterScene(0, "car", s => car = CarModel.Build(s, "PlayerCar", new CarMaterials(Color.Red), player));
        host.LoadSceneNow(0);
        return (host, car!);
    }

    // The body's box in the car's frame, bumpers and mirrors included.
    private static readonly Vector3 BodyMin = new(-0.96f, -0.5f, -2.32f), BodyMax = new(0.96f, 0.86f, 2.32f);

    /// <summary>
    /// Covers the part's own renderer only, not its children, and throws if the part has none.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(SceneObject part) => part.GetComponent<MeshRenderer>()!.WorldBounds();

    [Fact]
    public void The_player_car_carries_everything_the_game_and_the_tuning_look_for()
    {
        var (host, car) = BuildCar();
        using var _ = host;
        Assert.Equal("Vehicle", car.Tag);
        foreach (var wheel in CarModel.WheelNames)
        {
            var w = car.FindChild(wheel)!;
            Assert.Same(car, w.Parent);
            // The sequence is compared in order, so wheels_1 must be the first child. The next
            // check relies on that order: only the first set is active at the start.
            Assert.Equal(Enumerable.Range(1, 6).Select(i => $"wheels_{i}"), w.Transform.Children.Select(c => c.Object.Name));
            Assert.Equal(new[] { true, false, false, false, false, false }, w.Transform.Children.Select(c => c.Object.ActiveSelf));
        }
        var tags = new[] { "OpenCar_BaggageTrigger", "OpenCar_BonnetTrigger", "OpenCar_FRDoorTrigger", "OpenCar_BRDoorTrigger", "OpenCar_BLDoorTrigger", "HandleTrigger" };
        foreach (var tag in tags)
        {
            // The tag is looked up in the whole scene, so the parent check is what proves that the
            // zone hangs on this car.
            var zone = host.Scene.FindWithTag(tag)!;
            Assert.Same(car, zone.Parent);
            Assert.True(zone.GetComponent<ZoneVolume>()!.Size.X > 0.5f);
        }
        // The driver's zone is on the left, beside the front door; the spawn point is next to it.
        Assert.True(host.Scene.FindWithTag("HandleTrigger")!.Transform.LocalPosition.X < -1f);
        Assert.Same(car, car.FindChild("carpoint_player_spawn")!.Parent);
        Assert.True(car.FindChild("carpoint_player_spawn")!.Transform.LocalPosition.X < -1f);
        var mount = car.FindChild("spoiler_mount")!;
        Assert.All(mount.Transform.Children, c => Assert.False(c.Object.ActiveSelf));
        // Assert.All passes on an empty list, so this count is what keeps the check above from
        // passing with no spoilers at all.
        Assert.Equal(3, mount.Transform.ChildCount);
        var bodyMaterial = car.FindChild("car_body")!.GetComponent<MeshRenderer>()!.Material;
        // The panels must hold the very same material object as the body, not one of equal colour,
        // so that a change made to that object shows on all of them.
        foreach (var h in CarModel.Hinges) Assert.Same(bodyMaterial, car.FindChild(h.name)!.GetComponent<MeshRenderer>()!.Material);
        Assert.True(car.FindChild("car_glass")!.GetComponent<MeshRenderer>()!.Material!.Transparent);
    }

    /// <summary>
    /// The number is the zone passed to GameControl for the panel's poses, so name and number must
    /// stay paired. A new row also needs a case in the switch below, or its open pose goes
    /// unchecked.
    /// </summary>
    public static TheoryData<string, int> Parts => new()
    {
        { "car_baggage", 1 }, { "car_bonnet", 2 }, { "car_FR_door", 3 }, { "car_BR_door", 4 }, { "car_BL_door", 5 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_panel_sits_on_the_body_closed_and_swings_out_of_it_open(string name, int zone)
    {
        var (host, car) = BuildCar();
        using var _ = host;
        var part = car.FindChild(name)!;
        // Compared by angle with a small tolerance, because converting Euler angles to a
        // quaternion rounds.
        Assert.True(Euler.Angle(part.Transform.LocalRotation, Euler.ToQuaternion(GameControl.ClosedPose(zone))) < 0.01f);

        var (cMin, cMax) = Bounds(part);
        // Taking the minimum with BodyMin leaves BodyMin unchanged only if no component of the
        // panel lies below it. A cMin.X of -0.90 keeps -0.96 and passes; -1.00 replaces it and
        // fails. The maximum works the same way.
        Assert.True(Vector3.Min(cMin, BodyMin) == BodyMin && Vector3.Max(cMax, BodyMax) == BodyMax, $"closed {cMin}..{cMax}");
        // The closed panel lies on the body's skin, not buried in it.
        Assert.True(cMax.X > 0.85f || cMin.X < -0.85f || cMax.Z > 2.1f || cMin.Z < -2.1f || cMax.Y > 0.1f);

        part.Transform.LocalEulerAngles = GameControl.OpenPose(zone);
        var (oMin, oMax) = Bounds(part);
        // Each case asks for both a long swing and a clear body. For a right door the far edge
        // must pass 0.96 + 0.8 = 1.76, while its nearest point stays beyond 0.8, so the door
        // cannot cut into the cabin.
        switch (zone)
        {
            case 1: // the tailgate swings out behind the car and stays out of the cabin
                Assert.True(oMin.Z < BodyMin.Z - 1.2f, $"{oMin}");
                Assert.True(oMax.Z < -2.1f, $"{oMax}");
                break;
            case 2: // the bonnet's rear edge lifts above the roof line; it stays over the engine
                Assert.True(oMax.Y > BodyMax.Y, $"{oMax}");
                Assert.True(oMin.Z > 1.0f, $"{oMin}");
                break;
            case 3 or 4: // right doors swing out to the right
                Assert.True(oMax.X > BodyMax.X + 0.8f, $"{oMax}");
                Assert.True(oMin.X > 0.8f, $"{oMin}");
                break;
            case 5: // the rear left door swings out to the left
                Assert.True(oMin.X < BodyMin.X - 0.8f, $"{oMin}");
                Assert.True(oMax.X < -0.8f, $"{oMax}");
                break;
        }
    }

    [Theory]
    [InlineData(CarBody.Hatchback)]
    [InlineData(CarBody.Saloon)]
    [InlineData(CarBody.Van)]
    public void A_traffic_car_is_closed_all_round_with_one_wheel_set_no_zones_and_lamps(CarBody body)
    {
        var host = new GameHost();
        using var _ = host;
        SceneObject? car = null;
        host.RegisterScene(0, "car", s => car = CarModel.Build(s, "TrafficCar", new CarMaterials(Color.Red), playerCar: false, body));
        host.LoadSceneNow(0);
        Assert.Equal("Vehicle", car!.Tag);
        Assert.All(CarModel.WheelNames, w => Assert.Equal(1, car.FindChild(w)!.Transform.ChildCount));
        Assert.Empty(car.GetComponentsInChildren<ZoneVolume>());
        Assert.Null(car.FindChild("car_baggage"));
        // The mesh name carries the enum name, such as car_body_Van, which shows that the
        // requested body was really used.
        Assert.Equal($"car_body_{body}", car.FindChild("car_body")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
        // Lamps at both ends, over the bumpers.
        var (headMin, _) = Bounds(car.FindChild("car_headlights")!);
        var (_, tailMax) = Bounds(car.FindChild("car_taillights")!);
        var (bodyMin, bodyMax) = Bounds(car.FindChild("car_body")!);
        // The lamps are placed relative to the body because the three bodies differ in length. For
        // a body from -2 to 2 the headlights must begin beyond 1.8 and the taillights must end
        // before -1.6.
        Assert.True(headMin.Z > bodyMax.Z - 0.2f && tailMax.Z < bodyMin.Z + 0.4f, $"lamps {headMin} {tailMax}, body {bodyMin}..{bodyMax}");
    }

    [Fact]
    public void The_three_traffic_bodies_differ_in_length_or_height()
    {
        var host = new GameHost();
        using var _ = host;
        // Filled by the scene builder in the order of its array: 0 hatchback, 1 saloon, 2 van. It
        // stays empty until LoadSceneNow runs the builder. Sizes are differences of corners, so it
        // does not matter where the cars stand.
        var sizes = new List<Vector3>();
        host.RegisterScene(0, "cars", s =>
        {
            foreach (var body in new[] { CarBody.Hatchback, CarBody.Saloon, CarBody.Van })
            {
                var car = CarModel.Build(s, "TrafficCar", new CarMaterials(Color.Red), playerCar: false, body);
                var (min, max) = Bounds(car.FindChild("car_body")!);
                sizes.Add(max - min);
            }
        });
        host.LoadSceneNow(0);
        Assert.True(sizes[1].Z - sizes[0].Z > 0.5f, "the saloon is not longer than the hatchback");
        Assert.True(sizes[2].Y - sizes[1].Y > 0.4f, "the van is not taller than the saloon");
    }
}
