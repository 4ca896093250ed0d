using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Draws the positions onto the minimap picture every frame: the car marker, turned with the car,
/// the player's arrow, turned with where the player faces (in the car the player rides along, so
/// it points where the car goes), and the "car brought" ring round the car marker while the game
/// controller shows its highlight. Both markers show on foot and while driving. Other places
/// (the houses for sale) can be marked too.
/// </summary>
public sealed class MinimapView : Component
{
    /// <summary>The city's corner with the least X and Z, and its extent along X and Z: what the picture covers.</summary>
    public Vector2 CityMin;
    public Vector2 CitySize = Vector2.One;
    public Image? Map;
    /// <summary>The game controller: its car, its chosen character and its highlight flag.</summary>
    public Game_controller? Game;
    public SceneObject? MarkerWidget;
    public SceneObject? HighlightWidget;
    public SceneObject? PlayerWidget;
    /// <summary>
    /// Places to mark besides the car and the player: each widget shows at its object's position
    /// while that object is in the city and shown (a seller waiting at a house for sale, say).
    /// </summary>
    public List<(SceneObject widget, SceneObject place)> Marks { get; } = new();

    protected override void OnFrame()
    {
        if (Map is null || Game is null) return;
        var car = Game.main_game_car;
        bool carShown = car is { IsAlive: true } && MarkerWidget is not null;
        if (MarkerWidget is not null) MarkerWidget.SetActive(carShown);
        if (carShown) Place(MarkerWidget!, car!.Transform);

        bool highlight = carShown && Game.minimap_car_backflash is { IsAlive: true, ActiveSelf: true };
        HighlightWidget?.SetActive(highlight);
        if (highlight) Place(HighlightWidget!, car!.Transform);

        var player = Game.main_game_player;
        bool playerShown = player is { IsAlive: true } && PlayerWidget is not null;
        PlayerWidget?.SetActive(playerShown);
        if (playerShown) Place(PlayerWidget!, player!.Transform);

        foreach (var (widget, place) in Marks)
        {
            bool shown = place is { IsAlive: true, ActiveInHierarchy: true };
            widget.SetActive(shown);
            if (shown) widget.Transform.LocalPosition = new Vector3(MapPoint(place.Transform.Position.X, place.Transform.Position.Z), 0);
        }
    }

    private void Place(SceneObject widget, Transform of)
    {
        var p = of.Position;
        widget.Transform.LocalPosition = new Vector3(MapPoint(p.X, p.Z), 0);
        // A turn about Y is clockwise seen from above, and so is a clockwise turn of the north-up picture.
        if (widget.GetComponent<Image>() is { } image) image.Rotation = of.EulerAngles.Y;
    }

    /// <summary>Canvas units from the map's centre for a point of the city (Y up is north).</summary>
    public Vector2 MapPoint(float x, float z)
    {
        if (Map is null) return Vector2.Zero;
        float u = Math.Clamp((x - CityMin.X) / CitySize.X, 0f, 1f) - 0.5f;
        float v = Math.Clamp((z - CityMin.Y) / CitySize.Y, 0f, 1f) - 0.5f;
        return new Vector2(u * Map.Size.X, v * Map.Size.Y);
    }
}
