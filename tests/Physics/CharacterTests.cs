/*
 * Drives a ThirdPersonCharacter through a simulated physics world and checks where it ends up,
 * whether it is grounded, and what its animator is told. WalkTowards builds the scene and lets it
 * settle; tests then alternate Move, which states the wish, with host.Advance, which lets time
 * pass so the wish takes effect. Walk repeats that pair in a straight line, while WalkRoundACorner
 * records a whole track so that two runs can be compared. The animation test builds its own scene,
 * because it needs an Animator under the character. Each test owns its host and disposes it.
 */
using System.Numerics;
using Zorvak.Tests.Core;
using Xunit.Abstractions;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

public class CharacterTests(ITestOutputHelper output)
{
    /// <summary>Flat ground, a character at the origin facing +Z, and a long box ahead whose face is at z = 3.</summary>
    private static (GameHost host, ThirdPersonCharacter ch) WalkTowards(float obstacleHeight)
    {
        // Filled in by the scene callback, which has run by the time Make returns; the lines after
        // Make rely on that.
        SceneObject person = null!;
        var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 100);
            // Zero height means bare ground with no obstacle.
            if (obstacleHeight > 0)
            {
                // Centred at half its height, the box stands on y = 0; 20 long about z = 13, it
                // spans z = 3 to 23.
                var box = s.CreateObject("obstacle", new Vector3(0, obstacleHeight / 2, 13f), Vector3.Zero);
                box.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, obstacleHeight, 20));
            }
            person = s.CreateObject("player", new Vector3(0, 0.05f, 0), Vector3.Zero);
            person.Tag = "Player";
            person.AddComponent<ThirdPersonCharacter>();
        });
        // The character starts 0.05 above the ground, so half a second lets it come to rest before
        // a test begins.
        host.Advance(0.5);
        return (host, person.GetComponent<ThirdPersonCharacter>()!);
    }

    /// <summary>
    /// Walks along +Z, renewing the request every tenth of a second, and returns z first, then
    /// height.
    /// </summary>
    private (float z, float y) Walk(GameHost host, ThirdPersonCharacter ch, float seconds, string label)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            ch.Move(Vector3.UnitZ, false, false);
            host.Advance(0.1);
            output.WriteLine($"{label} t={t + 0.1f:F1} z={ch.Transform.Position.Z:F2} y={ch.Transform.Position.Y:F3} grounded={ch.IsGrounded}");
        }
        return (ch.Transform.Position.Z, ch.Transform.Position.Y);
    }

    /// <summary>
    /// A character far from the camera, in its view or not, is stepped on every other step, and
    /// still climbs the curb and turns the corner where one stepped every step does; near the
    /// camera it is stepped exactly as before.
    /// </summary>
    [Theory]
    [InlineData(300f, false, true)]
    [InlineData(300f, true, true)]
    [InlineData(8f, true, false)]
    public void A_character_far_from_the_camera_steps_sparingly_and_still_walks_where_it_would_have(float cameraAway, bool inView, bool far)
    {
        var (sparing, sparingTrack, wasSparing) = WalkRoundACorner(cameraAway, inView, 150f);
        // The baseline: the same walk with a sparing distance of 0, which the near case must match
        // exactly.
        var (every, everyTrack, _) = WalkRoundACorner(cameraAway, inView, 0f);
        // Parts of a deconstructed tuple cannot be declared with using, so these aliases dispose
        // the hosts.
        using var _s = sparing; using var _e = every;
        float gap = Tracks.WidestGap(sparingTrack, everyTrack);
        Assert.Equal(far, wasSparing);
        if (far) Assert.True(gap < 0.3f, $"{gap} m from where it would have been");
        else Assert.Equal(0f, gap);
        var end = sparingTrack[^1];
        // Past the curb's face at z = 3 and well along X, so both legs of the walk were made.
        Assert.True(end.X > 3f && end.Z > 4f, $"ended at {end}");
        Assert.InRange(end.Y, 0.25f, 0.4f); // up on the curb
    }

    /// <summary>
    /// Walks 1.5 s along +Z, up a 0.3 curb, then 1 s along +X, noting the position after each
    /// tenth.
    /// </summary>
    private static (GameHost host, List<Vector3> track, bool wasSparing) WalkRoundACorner(float cameraAway, bool inView, float sparingDistance)
    {
        var (host, ch) = WalkTowards(0.3f);
        ch.SparingDistance = sparingDistance;
        var cam = host.Scene.CreateObject("Main Camera", new Vector3(0, 2f, -cameraAway), Vector3.Zero);
        var camera = cam.AddComponent<Camera>(c => c.Far = 1000f);
        // Looking at the walk (down +Z), or away from it.
        if (!inView) cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var box = (ch.Transform.Position - Vector3.One, ch.Transform.Position + new Vector3(1, 2, 1));
        // Guards the setup: if the camera did not see the character as the case says, the result
        // would prove nothing.
        Assert.Equal(inView, camera.CanSee(box.Item1, box.Item2, ch.Object.Layer));
        var track = new List<Vector3>();
        bool wasSparing = false;
        for (int i = 0; i < 25; i++)
        {
            ch.Move(i < 15 ? Vector3.UnitZ : Vector3.UnitX, false, false);
            host.Advance(0.1);
            // Latches, so one sparing sample among the 25 is enough.
            wasSparing |= ch.Sparing;
            track.Add(ch.Transform.Position);
        }
        return (host, track, wasSparing);
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void The_character_climbs_a_curb(float curb)
    {
        var (host, ch) = WalkTowards(curb);
        using var _h = host;
        var (z, y) = Walk(host, ch, 2.5f, $"curb {curb}");
        Assert.True(z > 4f, $"stopped at z={z}");
        // For a curb of 0.15 this allows 0.10 to 0.25, which a character still on the ground would
        // miss.
        Assert.InRange(y, curb - 0.05f, curb + 0.1f);
        Assert.True(ch.IsGrounded);
    }

    [Fact]
    public void A_walking_character_put_somewhere_by_code_stays_there_while_it_keeps_turning()
    {
        var (host, ch) = WalkTowards(0f);
        using var _h = host;
        Walk(host, ch, 0.5f, "run-up");
        // Put down elsewhere between two steps, the way a door or a rescue does it, while the
        // walk goes on turning the character towards its way.
        ch.Transform.Position = new Vector3(40, 0.05f, -20);
        for (int i = 0; i < 10; i++) { ch.Move(Vector3.UnitX, false, false); host.Frames(1); }
        // Height is ignored, and 1.5 m leaves room for the ten frames of walking; a return to the
        // run-up would be some 45 m off.
        Assert.True(Vector3.Distance(new Vector3(40, 0, -20), ch.Transform.Position with { Y = 0 }) < 1.5f, $"the character went back to {ch.Transform.Position}");
    }

    [Fact]
    public void The_character_cannot_walk_through_a_wall()
    {
        var (host, ch) = WalkTowards(2.5f);
        using var _h = host;
        var (z, y) = Walk(host, ch, 3f, "wall");
        Assert.InRange(z, 2.5f, 3.0f); // the wall's face is at z = 3, the capsule's radius 0.3
        Assert.True(y < 0.1f, $"climbed to {y}");
    }

    [Fact]
    public void One_jump_request_gives_one_jump_and_only_from_the_ground()
    {
        var (host, ch) = WalkTowards(0);
        using var _h = host;
        ch.Move(Vector3.Zero, false, true);
        float peak = 0;
        // 75 steps of 0.02 make 1.5 s, while the jump lasts about 1 s, so it has landed by the
        // end.
        for (int i = 0; i < 75; i++)
        {
            host.Advance(0.02);
            peak = MathF.Max(peak, ch.Transform.Position.Y);
            // Asking again in the air does nothing.
            if (i == 10) ch.Move(Vector3.Zero, false, true);
        }
        // Checked after landing, so a request kept from mid-air and spent on touchdown would show
        // up as a second jump.
        Assert.Equal(1, ch.Jumps);
        Assert.InRange(peak, 1.0f, 1.6f); // 5 m/s straight up: about 1.27 m
        Assert.True(ch.IsGrounded);
        ch.Move(Vector3.Zero, false, true);
        host.Advance(0.1);
        Assert.Equal(2, ch.Jumps);
    }

    [Fact]
    public void Walking_turns_the_character_and_drives_the_walk_animation()
    {
        SceneObject person = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 100);
            person = s.CreateObject("player", new Vector3(0, 0.05f, 0), Vector3.Zero);
            person.CreateChild("model").AddComponent<Animator>();
            person.AddComponent<ThirdPersonCharacter>();
        });
        var ch = person.GetComponent<ThirdPersonCharacter>()!;
        var anim = person.GetComponentInChildren<Animator>()!;
        for (int i = 0; i < 50; i++) { ch.Move(new Vector3(0.5f, 0, 0), false, false); host.Advance(0.02); }
        // Half-length input for a second should bring Forward to about 0.5.
        Assert.InRange(anim.GetFloat("Forward"), 0.45f, 0.55f);
        Assert.True(anim.GetBool("OnGround"));
        // It started facing +Z, so this needs nearly a full quarter turn, to within about 18
        // degrees of +X.
        Assert.True(person.Transform.Forward.X > 0.95f, $"faces {person.Transform.Forward}");
        for (int i = 0; i < 50; i++) { ch.Move(Vector3.Zero, true, false); host.Advance(0.02); }
        Assert.True(anim.GetBool("Crouch"));
        Assert.True(anim.GetFloat("Forward") < 0.05f);
        Assert.True(MathF.Abs(person.Transform.Up.Y - 1f) < 1e-3f, "the capsule tipped over");
    }
}
