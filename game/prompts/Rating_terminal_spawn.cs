using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Prompts;

/// <summary>
/// Puts the rating terminal at one of its candidate spots when the city starts, unless the
/// player has already been sent to the store from it or sent it away for good.
/// </summary>
public sealed class Rating_terminal_spawn : GameComponent
{
    public Template? rate_terminal_template;
    public Transform[] spawn_terminal_points = Array.Empty<Transform>();
    public Transform? spawn_point;

    /// <summary>The terminal placed at this start, if any.</summary>
    public SceneObject? Placed { get; private set; }

    protected override void OnStarted()
    {
        if (Prefs.HasKey(SaveKeys.no_rating_save)) return;
        if (rate_terminal_template is null || spawn_terminal_points.Length == 0) return;
        spawn_point = spawn_terminal_points[Host.Random.Range(0, spawn_terminal_points.Length - 1)];
        Placed = Object.Scene.Instantiate(rate_terminal_template, spawn_point.Position, spawn_point.Rotation);
    }
}
