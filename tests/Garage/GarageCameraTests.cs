/*
 * Checks how the garage camera circles the car and which camera gets to see the garage hall. Each
 * test builds its own GarageFixture, feeds touch or mouse state into the host's input and runs
 * frames so that the rig can react. The rig's heading is read before and after through Yaw, and
 * Turned gives the signed angle between the two. The two drag tests open the garage first, while
 * the visibility test looks from the city's camera and opens it only at the end.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Garage;

public class GarageCameraTests
{
    private static float Yaw(SceneObject rig) => Euler.FromQuaternion(rig.Transform.Rotation).Y;

    /// <summary>
    /// Signed turn in degrees by the shorter way, from -180 up to but not including 180. C#'s
    /// remainder keeps the sign of a negative difference, so 540 is added to make it positive: from
    /// 10 to 335 gives 325, then 865 % 360 = 145, then -35.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void A_drag_to_the_right_turns_the_camera_left_round_the_car_and_only_the_first_finger_counts()
    {
        using var f = new GarageFixture();
        f.Open();
        var rig = f.Garage.garage_camera!;
        var view = rig.FindChild("garage_camera_view")!;
        var car = f.Scene.Scene.Find("garage_car")!.Transform.Position;
        float radius = new Vector2(view.Transform.Position.X - car.X, view.Transform.Position.Z - car.Z).Length();
        float height = view.Transform.Position.Y;
        float start = Yaw(rig);

        f.Host.Input.SetTouches(new[] { new Touch(1, new Vector2(600, 400), new Vector2(100, 0), TouchPhase.Moved) });
        f.Host.Frames(1);
        // A drag of 100 gives -35 degrees, which is 0.35 degrees a unit and against the drag's
        // direction.
        Assert.Equal(-35f, Turned(start, Yaw(rig)), 2);
        // It circles the car: same distance, same height, still looking at it.
        var p = view.Transform.Position;
        Assert.Equal(radius, new Vector2(p.X - car.X, p.Z - car.Z).Length(), 2);
        Assert.Equal(height, p.Y, 3);
        // Height is dropped from both directions so that only the heading is compared; a dot
        // product above 0.95 allows about 18 degrees to either side.
        var toCar = Vector3.Normalize(new Vector3(car.X - p.X, 0, car.Z - p.Z));
        var ahead = view.Transform.Forward;
        Assert.True(Vector3.Dot(toCar, Vector3.Normalize(ahead with { Y = 0 })) > 0.95f);

        // A resting first finger and a moving second one: nothing turns.
        float after = Yaw(rig);
        f.Host.Input.SetTouches(new[]
        {
            new Touch(1, new Vector2(600, 400), Vector2.Zero, TouchPhase.Stationary),
            new Touch(2, new Vector2(900, 400), new Vector2(-80, 0), TouchPhase.Moved),
        });
        f.Host.Frames(1);
        Assert.Equal(after, Yaw(rig), 3);
        f.Host.Input.SetTouches(Array.Empty<Touch>());
    }

    [Fact]
    public void Only_the_garage_camera_draws_the_garage_hall()
    {
        using var f = new GarageFixture();
        var shell = f.Scene.Scene.Find("garage_room_shell")!.GetComponent<MeshRenderer>()!;
        var car = f.Scene.Scene.Find("garage_car")!.GetComponentInChildren<MeshRenderer>()!;
        // The city's camera looking straight at the hall from across the corner.
        var hall = shell.Transform.Position;
        var rect = Zorvak.Scenes.City.CityGenerator.GarageRoom;
        var room = new Vector3(rect.Center.X, Zorvak.Scenes.City.CityGenerator.InteriorY, rect.Center.Y);
        Assert.True(Vector3.Distance(room, hall) < 0.01f, $"the hall stands at {hall}, the garage's room at {room}");
        var eye = hall + new Vector3(0, 5, 40);
        f.Scene.Camera.Transform.Position = eye;
        f.Scene.Camera.Transform.Rotation = Euler.LookRotation(hall - eye, Vector3.UnitY);
        f.Host.Frames(1);
        // The pose is set again after the frame, so visibility is read from this exact spot
        // whatever the frame did to the camera.
        f.Scene.Camera.Transform.Position = eye;
        f.Scene.Camera.Transform.Rotation = Euler.LookRotation(hall - eye, Vector3.UnitY);
        Assert.False(shell.IsVisible || car.IsVisible);

        f.Open();
        Assert.True(shell.IsVisible && car.IsVisible);
    }

    [Fact]
    public void The_mouse_turns_the_camera_when_the_drag_starts_on_the_view_but_not_on_a_button()
    {
        using var f = new GarageFixture();
        f.Open();
        var rig = f.Garage.garage_camera!;
        var input = f.Host.Input;

        // Presses at the start point, moves in the next frame and lets go in a third. The press
        // needs a frame of its own, because the place where it lands decides whether the drag may
        // turn the camera.
        void Drag(Vector2 from, float dx)
        {
            input.MousePosition = from;
            input.MouseLeftHeld = true;
            f.Host.Frames(1);
            input.MousePosition = from + new Vector2(dx, 0);
            input.MouseDelta = new Vector2(dx, 0);
            f.Host.Frames(1);
            input.MouseLeftHeld = false;
            f.Host.Frames(1);
        }

        float start = Yaw(rig);
        var onButton = f.Scene.Scene.Find("button_garage_exit")!.GetComponent<Button>()!.ScreenRect.Center;
        Drag(onButton, 200);
        Assert.Equal(start, Yaw(rig), 3);
        Assert.True(f.Garage.garage_active); // the button under the drag was not pressed either: it was released elsewhere

        Drag(new Vector2(960, 430), -100);
        // A hundred to the left gives +35, the same 0.35 degrees a unit as the finger drag.
        Assert.Equal(35f, Turned(start, Yaw(rig)), 2);
    }
}
