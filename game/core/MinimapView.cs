using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Puts the car marker over the minimap picture: follows the X and Z of the marker object the
/// game controller moves, and shows the marker and its highlight exactly while those objects are active.
/// </summary>
public sealed class MinimapView : Component
{
    /// <summary>The city's corner with the least X and Z, and its extent along X and Z: what the picture covers.</summary>
    public Vector2 CityMin;
    public Vector2 CitySize = Vector2.One;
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
        float u = Math.Clamp((x - CityMin.X) / CitySize.X, 0f, 1f) - 0.5f;
        float v = Math.Clamp((z - CityMin.Y) / CitySize.Y, 0f, 1f) - 0.5f;
        return new Vector2(u * Map.Size.X, v * Map.Size.Y);
    }
}
