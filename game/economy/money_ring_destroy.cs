using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>The short pickup sound a coin, pack or drop leaves where it was collected; gone after a second.</summary>
public sealed class money_ring_destroy : Component
{
    public AudioClip? money_ring;

    protected override void OnStarted()
    {
        var source = Object.GetComponent<AudioSource>();
        if (source is not null && money_ring is not null)
        {
            source.Clip = money_ring;
            source.Play();
        }
        CallAfter(1f, Destroystart);
    }

    public void Destroystart() => Object.Destroy();
}
