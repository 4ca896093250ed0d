using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>Holds the five named drop objects of the city, for the scene's own reference; no behaviour.</summary>
public sealed class Drop_controller : Component
{
    public SceneObject? drop_wheel03;
    public SceneObject? drop_wheel04;
    public SceneObject? drop_wheel05;
    public SceneObject? drop_spoiler02;
    public SceneObject? drop_spoiler03;
}
