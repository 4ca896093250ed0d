using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Hands the walking character that <see cref="Game_controller"/> kept to the vehicle kit and the
/// traffic, and shows the on-foot controls (jump, the touch stick) only while walking.
///
/// <see cref="Game_controller"/> picks the character when the components are created, and this
/// component is created after it. With no character stored both models stay in the street; the
/// man is the one that walks and drives (the scene's default), the woman just stands there.
/// </summary>
public sealed class PlayerWiring : Component
{
    public Game_controller? Game;
    public VehicleSwitcher? Switcher;
    public TrafficManager? Traffic;
    public SceneObject? WalkingOnly;

    protected override void OnCreated()
    {
        var player = Game?.main_game_player;
        if (player is null) return;
        if (Switcher is not null) Switcher.Player = player;
        if (Traffic is not null) Traffic.Player = player;
        foreach (var who in new[] { Game!.main_character_man, Game.main_character_woman })
            if (who?.GetComponent<ThirdPersonInput>() is { } input) input.Enabled = who == player;
    }

    protected override void OnFrame() => WalkingOnly?.SetActive(Switcher is not { IsDriving: true });
}
