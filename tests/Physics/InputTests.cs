/*
 * Feeds touches and keys into the host's input and checks what the joystick and the walking
 * character make of them. Input is set first and a frame or more is run afterwards, since the
 * components are only looked at once the host has advanced.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

public class InputTests
{
    [Fact]
    public void The_joystick_follows_the_touch_that_grabbed_it_and_lets_go_on_release()
    {
        using var host = PhysicsWorld.Make(s => s.CreateObject("stick").AddComponent<Joystick>(j => { j.ScreenCentre = new(100, 500); j.ScreenRadius = 100; }));
        var stick = host.Scene.FindComponent<Joystick>()!;
        // A touch far from the stick does not grab it.
        host.Input.SetTouches(new[] { new Touch(1, new(600, 300), Vector2.Zero, TouchPhase.Began) });
        host.Frames(1);
        Assert.False(stick.Held);
        host.Input.SetTouches(new[] { new Touch(2, new(150, 500), Vector2.Zero, TouchPhase.Began) });
        host.Frames(1);
        Assert.True(stick.Held);
        // The touch is 50 to the right of the centre and the radius is 100, so the value is 50 /
        // 100 = 0.5.
        Assert.Equal(new Vector2(0.5f, 0), stick.Value);
        // Dragged up past the rim (screen Y grows downwards): full up, no more.
        host.Input.SetTouches(new[] { new Touch(2, new(100, 300), Vector2.Zero, TouchPhase.Moved) });
        host.Frames(1);
        Assert.Equal(0f, stick.Value.X, 4);
        // The finger is 200 above the centre, twice the radius, and the value is held at 1.
        Assert.Equal(1f, stick.Value.Y, 4);
        host.Input.SetTouches(new[] { new Touch(2, new(100, 300), Vector2.Zero, TouchPhase.Ended) });
        host.Frames(1);
        Assert.False(stick.Held);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Theory]
    [InlineData(90f, 1f, 0f)]   // camera looking along +X: forward walks +X
    [InlineData(180f, 0f, -1f)] // camera looking along -Z
    public void Forward_on_the_keys_walks_away_from_the_camera(float cameraYaw, float dx, float dz)
    {
        SceneObject player = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 100);
            player = s.CreateObject("player", new Vector3(0, 0.05f, 0), Vector3.Zero);
            player.AddComponent<ThirdPersonCharacter>();
            player.AddComponent<ThirdPersonInput>();
            s.CreateObject("Main Camera", new Vector3(0, 3, 0), new Vector3(10, cameraYaw, 0)).AddComponent<Camera>();
        });
        host.Input.SetKey(Key.W, true);
        host.Advance(1);
        var moved = player.Transform.Position;
        // Precision 0 rounds to whole metres, so roughly 3.5 to 4.5 m along the camera's heading
        // passes as 4, and the other axis must round to 0.
        Assert.Equal(dx * 4f, moved.X, 0);
        Assert.Equal(dz * 4f, moved.Z, 0);
    }
}
