using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// A lamp post, bench, bin or hydrant: it stands fixed (a static collider, free while nothing
/// touches it) until a car or a person runs into it. Then it becomes a loose body that tumbles
/// away with a crash, may leave debris behind, and is removed <see cref="destroytime"/> seconds
/// later together with its sound. A prop reacts once: the second contact finds the body there.
/// </summary>
public sealed class Rigidbody_forObjects_and_destroy : GameComponent
{
    public const string SoundObjectName = "DestroySound1";

    // Set in the scene.
    public bool vehicle_s;
    public bool humans_s;
    public float destroytime = 20f;
    public float mass_object = 1f;
    public AudioClip? DestroySound;
    public SceneObject? DestroyAudio;
    public bool debris_instantiate;
    public Template? debris_object;

    public bool KnockedLoose => Object.GetComponent<RigidBody>() is not null;

    protected override void OnContact(Contact contact)
    {
        var tag = contact.OtherTag;
        if (vehicle_s && tag == "Vehicle" && !KnockedLoose)
        {
            KnockLoose(contact, byCar: true);
            return;
        }
        if (humans_s && tag is "Player" or "Human" && !KnockedLoose)
            KnockLoose(contact, byCar: false);
    }

    private void KnockLoose(Contact contact, bool byCar)
    {
        var body = Object.AddComponent<RigidBody>(rb => { rb.Mass = Math.Max(0.01f, mass_object); rb.AngularDrag = 0.3f; });
        // Standing, it was drawn merged with the street; loose, it moves and is drawn on its own.
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>()) r.IsStatic = false;
        PassOnTheImpact(contact, body);

        CallAfter(destroytime, Destroystart);

        var t = Transform;
        var sound = Object.Scene.CreateObject(SoundObjectName, t.Position, Vector3.Zero);
        sound.Transform.Rotation = t.Rotation;
        sound.Transform.SetParent(t, keepWorld: true);
        var source = sound.AddComponent<AudioSource>();
        if (byCar)
        {
            source.Rolloff = AudioRolloff.Custom;
            source.MaxDistance = 70f;
            source.Spatial = true;
        }
        else
        {
            source.MinDistance = 5f;
        }
        DestroyAudio = sound;
        source.Clip = DestroySound;
        source.Loop = false;
        source.Play();

        if (debris_instantiate && debris_object is not null)
        {
            // The debris is a scene object of its own: it outlives the prop.
            Object.Scene.Instantiate(debris_object, t.Position, t.Rotation);
            debris_instantiate = false;
        }
    }

    /// <summary>
    /// During the contact a moving body still carries the speed it hit with, while the fixed prop
    /// has just stopped it like a wall would. A loose prop only takes its share: the hitter gets
    /// the rest of its speed back and the prop leaves at that pace, toppling from low down.
    /// </summary>
    private static void PassOnTheImpact(Contact contact, RigidBody prop)
    {
        if (contact.OtherBody is not RigidBody other || other.IsKinematic) return;
        var impact = other.Velocity;
        float keep = other.Mass / (other.Mass + prop.Mass);
        other.Velocity = impact * keep;
        prop.Velocity = impact * keep + Vector3.UnitY * Math.Min(2f, impact.Length() * 0.15f);
        prop.AngularVelocity = Vector3.Cross(Vector3.UnitY, impact) * 0.3f;
    }

    public void Destroystart() => Object.Destroy();
}
