using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// The zone beside the car's driver door: while anything stands in it (a post, another car, a
/// person) the player may not get out. It counts what is inside, so that with two things there
/// and one leaving, getting out stays forbidden until the other goes too; and while anything is
/// inside it says so again each physics step, so an accepted get-in, which allows getting out,
/// does not outlast an occupant.
/// </summary>
public sealed class Car_noexit_collider_controll : GameComponent
{
    private readonly HashSet<ICollider> _inside = new(ReferenceEqualityComparer.Instance);

    public int Occupants => _inside.Count;

    protected override void OnStarted() => Shared.outcat_possible = true;

    protected override void OnTriggerEnter(ICollider other)
    {
        _inside.Add(other);
        Shared.outcat_possible = false;
    }

    protected override void OnTriggerStay(ICollider other)
    {
        _inside.Add(other);
        Shared.outcat_possible = false;
    }

    protected override void OnTriggerLeave(ICollider other)
    {
        _inside.Remove(other);
        Shared.outcat_possible = _inside.Count == 0;
    }

    // A zone that is switched off holds nothing and forbids nothing.
    protected override void OnDisabled()
    {
        if (_inside.Count == 0) return;
        _inside.Clear();
        Shared.outcat_possible = true;
    }
}
