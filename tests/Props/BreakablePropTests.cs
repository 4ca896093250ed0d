/*
 * Runs a tagged box into a fixed street prop and checks whether the prop comes loose, what sound
 * and debris that makes, and when the prop is removed. A test builds a Street, which sets up the
 * physics world with the prop in its default settings, then calls RunInto, which slides the box in
 * and lets 1.5 seconds pass. The assertions then read what the hit left behind: the prop's own
 * body, its sound children and the debris in the scene. Settings under test go in through the
 * Street constructor's callback. The Street owns its host, so it is disposed with the test.
 */
using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Props;

public class BreakablePropTests
{
    /// <summary>The tags of everything that touched its object.</summary>
    private sealed class Touches : Component
    {
        /// <summary>
        /// A set, because a contact may be reported many times and the test only asks whether a tag
        /// turned up at all.
        /// </summary>
        public readonly HashSet<string> Tags = new();
        protected internal override void OnContact(Contact contact) => Tags.Add(contact.OtherTag);
    }

    /// <summary>A bin-sized prop standing fixed on the ground, and somebody about to run into it.</summary>
    private sealed class Street : IDisposable
    {
        public readonly GameHost Host;
        public SceneObject Prop = null!;
        public Rigidbody_forObjects_and_destroy Breakable = null!;
        /// <summary>
        /// 22050 * 8 samples at 22050 per second make eight seconds, so a prop removed five seconds
        /// after the hit takes the clip with it while three seconds are still to play.
        /// </summary>
        public readonly AudioClip Crash = new("crash", new float[22050 * 8], 22050); // longer than any delay here
        /// <summary>
        /// The tag is what DebrisCount searches for; debris made without it would be counted as
        /// none.
        /// </summary>
        public static readonly Template Debris = new("debris", s => { var o = s.CreateObject("debris"); o.Tag = "Debris"; return o; });

        public Street(Action<Rigidbody_forObjects_and_destroy>? setup = null)
        {
            Host = PhysicsWorld.Make(s =>
            {
                PhysicsWorld.Ground(s, 60);
                Prop = s.CreateObject("bin", new Vector3(0, 0, 0), Vector3.Zero);
                Prop.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1f, 0.6f); b.Center = new Vector3(0, 0.5f, 0); });
                Prop.AddComponent<MeshRenderer>(r => r.IsStatic = true);
                // The defaults are filled in first and setup is called last, so a test names only
                // the settings it wants to differ. With destroytime at 20 the prop outlives the
                // tests that leave that value alone.
                Breakable = Prop.AddComponent<Rigidbody_forObjects_and_destroy>(p =>
                {
                    p.vehicle_s = true; p.humans_s = true; p.destroytime = 20f; p.mass_object = 25f;
                    p.DestroySound = Crash; p.debris_instantiate = true; p.debris_object = Debris;
                    setup?.Invoke(p);
                });
            });
            // The removal test fetches this system from the host again to see which voices are
            // still sounding.
            Host.AddSystem(new AudioSystem());
            Host.Frames(1);
        }

        /// <summary>A box tagged <paramref name="tag"/> sliding at the prop from four metres away.</summary>
        public SceneObject RunInto(string tag, float mass, float speed = 6f)
        {
            // The hitter's front face starts at z = -3.6 and the prop's near face is at -0.3, a
            // gap of 3.3. At speed 6 that takes about 0.55 seconds, at speed 10 about 0.33, so the
            // 1.5 seconds below cover both the hit and what follows it.
            var hitter = Host.Scene.CreateObject(tag + "_hitter", new Vector3(0, 0.6f, -4f), Vector3.Zero);
            hitter.Tag = tag;
            // Without turning and without friction the box slides upright and keeps its speed
            // until it meets the prop.
            var body = hitter.AddComponent<RigidBody>(rb => { rb.Mass = mass; rb.FreezeRotation = true; });
            hitter.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.8f, 1.1f, 0.8f); b.Friction = 0f; });
            Host.Frames(1);
            body.Velocity = Vector3.UnitZ * speed;
            Host.Advance(1.5);
            return hitter;
        }

        /// <summary>
        /// Sound objects are direct children of the prop and go with it, so a removed prop yields
        /// an empty array instead of having its transform read.
        /// </summary>
        public SceneObject[] SoundObjects() =>
            Prop.IsAlive ? Prop.Transform.Children.Select(c => c.Object).Where(o => o.Name == Rigidbody_forObjects_and_destroy.SoundObjectName).ToArray() : [];

        public int DebrisCount() => Host.Scene.FindAllWithTag("Debris").Count;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // who runs into it, whether cars / people may knock it, and whether it comes loose
    [InlineData("Vehicle", true, false, true)]
    [InlineData("Vehicle", false, true, false)]
    [InlineData("Player", false, true, true)]
    [InlineData("Human", false, true, true)]
    [InlineData("Human", true, false, false)]
    [InlineData("Prop", true, true, false)]
    [InlineData("Untagged", true, true, false)]
    public void Only_a_hitter_of_an_enabled_kind_knocks_the_prop_loose(string tag, bool cars, bool people, bool loose)
    {
        using var street = new Street(p => { p.vehicle_s = cars; p.humans_s = people; });
        // Cars weigh 1200 and the other kinds 70, but the expected result depends on the tag and
        // the two flags, not on the weight.
        var hitter = street.RunInto(tag, tag == "Vehicle" ? 1200f : 70f);

        // It did meet the prop: a prop left standing stopped the hitter.
        Assert.Equal(loose, street.Breakable.KnockedLoose);
        // Street gives the prop a collider but no rigid body, so finding one means the hit added
        // it.
        Assert.Equal(loose, street.Prop.GetComponent<RigidBody>() is not null);
        // Standing it may be merged into the street's batches; loose it has to be drawn where it goes.
        Assert.Equal(!loose, street.Prop.GetComponent<MeshRenderer>()!.IsStatic);
        Assert.Equal(loose ? 1 : 0, street.SoundObjects().Length);
        Assert.Equal(loose ? 1 : 0, street.DebrisCount());
        if (!loose)
        {
            // A hitter stopped at the near face has its centre at about -0.7, half its depth of
            // 0.8 short of -0.3. Unhindered it would have slid to about z = 5.
            Assert.True(hitter.Transform.Position.Z < -0.3f, $"the hitter went through the prop to z={hitter.Transform.Position.Z}");
            Assert.Equal(Vector3.Zero, street.Prop.Transform.Position);
        }
    }

    [Fact]
    public void A_car_knocks_it_loose_with_a_far_reaching_three_dimensional_crash_and_a_pedestrian_after_it_changes_nothing()
    {
        using var street = new Street();
        var car = street.RunInto("Vehicle", 1200f);
        var body = street.Prop.GetComponent<RigidBody>()!;
        // 25 is the mass_object set in Street, carried over to the body that the hit created.
        Assert.Equal(25f, body.Mass);
        Assert.False(body.IsKinematic);
        Assert.True(street.Prop.Transform.Position.Z > 1f, $"the prop was not carried along: z={street.Prop.Transform.Position.Z}");

        var sound = Assert.Single(street.SoundObjects());
        var source = sound.GetComponent<AudioSource>()!;
        Assert.Equal(AudioRolloff.Custom, source.Rolloff);
        Assert.Equal(70f, source.MaxDistance);
        Assert.True(source.Spatial);
        Assert.False(source.Loop);
        Assert.Equal(["crash"], source.Played);
        Assert.Same(sound, street.Breakable.DestroyAudio);
        // Street switched this on; the first hit has to use it up so that a later one spawns no
        // second piece.
        Assert.False(street.Breakable.debris_instantiate);

        // The car drives off; the prop lies loose in the road and a passer-by walks into it.
        car.Destroy();
        // Up to the last assertion about six seconds pass in all, well within the 20 of
        // destroytime, so the prop is still there to be walked into.
        street.Host.Advance(3.0);
        var bodiesBefore = street.Prop.GetComponents<RigidBody>().Count();
        // Added only after the car has gone, so the tags come from the walker's part of the test.
        // Without proof of a touch, the unchanged counts below would show nothing.
        var touches = street.Prop.AddComponent<Touches>();
        // The walker starts three units behind wherever the prop came to rest. At speed 4 for 1.5
        // seconds it could cover six, enough to reach it.
        var person = street.Host.Scene.CreateObject("walker", street.Prop.Transform.Position with { Y = 0.6f } - Vector3.UnitZ * 3f, Vector3.Zero);
        person.Tag = "Human";
        person.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
        person.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.1f, 0.6f); b.Friction = 0f; });
        street.Host.Frames(1);
        person.GetComponent<RigidBody>()!.Velocity = Vector3.UnitZ * 4f;
        street.Host.Advance(1.5);

        Assert.True(touches.Tags.Contains("Human"), $"prop at {street.Prop.Transform.Position} up {street.Prop.Transform.Up}, walker at {person.Transform.Position}, touched by {string.Join(",", touches.Tags)}");
        Assert.Equal(bodiesBefore, street.Prop.GetComponents<RigidBody>().Count());
        Assert.Single(street.SoundObjects());
        Assert.Equal(["crash"], source.Played);
        Assert.Equal(1, street.DebrisCount());
    }

    [Fact]
    public void A_person_knocks_it_loose_with_a_flat_sound_that_only_gets_a_near_distance()
    {
        using var street = new Street();
        street.RunInto("Player", 70f);
        var source = Assert.Single(street.SoundObjects()).GetComponent<AudioSource>()!;
        Assert.Equal(5f, source.MinDistance);
        // A source fresh from its constructor supplies the values to compare with, so the test
        // states that a person's hit leaves these three settings alone without fixing their
        // numbers here.
        var defaults = new AudioSource();
        Assert.Equal(defaults.MaxDistance, source.MaxDistance);
        Assert.Equal(defaults.Spatial, source.Spatial);
        Assert.Equal(defaults.Rolloff, source.Rolloff);
        Assert.Equal(["crash"], source.Played);
    }

    [Fact]
    public void With_a_five_second_delay_the_prop_goes_with_its_crash_still_sounding_and_the_debris_stays()
    {
        using var street = new Street(p => p.destroytime = 5f);
        var hitter = street.RunInto("Vehicle", 1200f, speed: 10f);
        var source = Assert.Single(street.SoundObjects()).GetComponent<AudioSource>()!;
        // The hit falls somewhere inside RunInto's 1.5 seconds. The crash starts with it, so the
        // current time less the playback time gives the moment of impact.
        double struckAt = street.Host.Time.Now - source.PlaybackTime;
        var audio = street.Host.GetSystem<AudioSystem>()!;

        // Advances to 4.9 seconds after the impact, just short of the delay; the 0.25 further down
        // leads to 5.15, just past it.
        street.Host.Advance(struckAt + 4.9 - street.Host.Time.Now);
        Assert.True(street.Prop.IsAlive);
        Assert.Contains(audio.Voices, v => v.Source == source);

        street.Host.Advance(0.25);
        Assert.False(street.Prop.IsAlive);
        Assert.False(source.Object.IsAlive);
        // The eight-second clip was cut off three seconds early.
        Assert.DoesNotContain(audio.Voices, v => v.Source == source);
        // The debris and the hitter are separate from the prop, so its removal must leave both.
        Assert.Equal(1, street.DebrisCount());
        Assert.True(hitter.IsAlive);
    }

    [Fact]
    public void Without_debris_nothing_is_spawned_and_a_prop_without_a_sound_still_comes_loose()
    {
        using var street = new Street(p => { p.debris_instantiate = false; p.DestroySound = null; });
        street.RunInto("Vehicle", 1200f);
        Assert.True(street.Breakable.KnockedLoose);
        Assert.Equal(0, street.DebrisCount());
        // The sound object is made even when there is no clip; it just has nothing to play.
        Assert.Empty(Assert.Single(street.SoundObjects()).GetComponent<AudioSource>()!.Played);
    }
}
