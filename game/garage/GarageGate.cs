using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// Shows the game screen's garage button while the player, on foot or in the car, is near the
/// garage's gate, and hides it elsewhere: the garage is a place in the city, not a menu.
/// </summary>
public sealed class GarageGate : GameComponent
{
    // Set in the scene.
    public SceneObject? garage_button;
    /// <summary>The game scene controller, which knows the chosen character and the player's car.</summary>
    public SceneObject? game_controller;
    /// <summary>How near the gate the button shows, in metres along the ground.</summary>
    public float radius = 14f;

    protected override void OnStarted() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (garage_button is not { IsAlive: true }) return;
        var game = game_controller?.GetComponent<Game_controller>();
        var who = Shared.driving ? game?.main_game_car : game?.main_game_player;
        bool near = who is { IsAlive: true } && Near(who.Transform.Position);
        if (garage_button.ActiveSelf != near) garage_button.SetActive(near);
    }

    /// <summary>Within the radius of the gate on the ground and within a storey of it in height.</summary>
    public bool Near(Vector3 position)
    {
        var gate = Transform.Position;
        var flat = new Vector2(position.X - gate.X, position.Z - gate.Z);
        return flat.Length() <= radius && MathF.Abs(position.Y - gate.Y) < 4f;
    }
}
