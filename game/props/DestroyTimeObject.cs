using Zorvak.Game.Core;

namespace Zorvak.Game.Props;

/// <summary>An object meant to live for a while (a pickup's sound, debris): it removes itself after <see cref="destroy_time"/> seconds.</summary>
public sealed class DestroyTimeObject : GameComponent
{
    public float destroy_time = 10f;

    protected override void OnStarted() => CallAfter(destroy_time, Destroystart);

    public void Destroystart() => Object.Destroy();
}
