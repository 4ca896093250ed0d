using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Scenes.Game;

/// <summary>
/// Puts the car marker over the minimap picture: follows the X and Z of the marker object the
/// game controller moves, and shows the marker and its highlight exactly while those objects are active.
/// </summary>
public sealed class MinimapView : Component
{
    public Rect2 CityBounds;
    public Image? Map;
    public SceneObject? Icon;
    public SceneObject? Backflash;
    public SceneObject? MarkerWidget;
    public SceneObject? HighlightWidget;

    protected override void OnFrame()
    {
        if (Map is null || Icon is null || MarkerWidget is null) return;
        bool shown = Icon.ActiveInHierarchy;
        MarkerWidget.SetActive(shown);
        HighlightWidget?.SetActive(shown && Backflash is { ActiveInHierarchy: true });
        if (!shown) return;
        var p = Icon.Transform.Position;
        var spot = MapPoint(p.X, p.Z);
        MarkerWidget.Transform.LocalPosition = new Vector3(spot, 0);
        // A turn about Y (clockwise from above) is a clockwise turn of the north-up picture.
        MarkerWidget.Transform.LocalEulerAngles = new Vector3(0, 0, -Icon.Transform.LocalEulerAngles.Y);
    }

    /// <summary>Canvas units from the map's centre for a point of the city (Y up is north).</summary>
    public Vector2 MapPoint(float x, float z)
    {
        if (Map is null) return Vector2.Zero;
        float u = Math.Clamp((x - CityBounds.MinX) / CityBounds.Width, 0f, 1f) - 0.5f;
        float v = Math.Clamp((z - CityBounds.MinZ) / CityBounds.Depth, 0f, 1f) - 0.5f;
        return new Vector2(u * Map.Size.X, v * Map.Size.Y);
    }
}
