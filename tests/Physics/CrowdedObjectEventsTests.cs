using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// An object with many colliders (the city's boxes all sit on one) is told of contacts through
/// the list of its components that listen. A listener added to it later, or taken away, must be
/// heard or not heard as on any other object.
/// </summary>
public class CrowdedObjectEventsTests
{
    private sealed class Ears : Component
    {
        public int Contacts;
        protected internal override void OnContact(Contact contact) => Contacts++;
    }

    [Fact]
    public void A_crowded_objects_listeners_hear_contacts_as_they_come_and_go()
    {
        SceneObject slabs = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            slabs = s.CreateObject("slabs", Vector3.Zero, Vector3.Zero);
            for (int i = 0; i < 40; i++) slabs.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 1f, 2f); b.Center = new Vector3(i * 3f, 0f, 0f); });
        });
        var first = slabs.AddComponent<Ears>();
        void Drop(float x)
        {
            var crate = host.Scene.CreateObject("crate", new Vector3(x, 2f, 0f), Vector3.Zero);
            crate.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            host.Advance(1.5);
        }

        Drop(0f);
        Assert.True(first.Contacts > 0);
        var later = slabs.AddComponent<Ears>();
        int before = first.Contacts;
        Drop(9f);
        Assert.True(first.Contacts > before && later.Contacts > 0, $"first {first.Contacts - before}, later {later.Contacts}");
        host.Scene.RemoveComponent(first);
        before = first.Contacts;
        int laterBefore = later.Contacts;
        Drop(18f);
        Assert.Equal(before, first.Contacts);
        Assert.True(later.Contacts > laterBefore);
    }
}
