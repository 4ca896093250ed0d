using Zorvak.Host;

namespace Zorvak.Game.Pedestrians;

/// <summary>A traffic car's body paint: one colour from the list, drawn when the car starts, on a material of its own.</summary>
public class AIcar_randomcolor : Component
{
    public MeshRenderer? thisRenderer;
    public Color[] car_colors = Array.Empty<Color>();

    protected override void OnStarted()
    {
        thisRenderer = Object.GetComponent<MeshRenderer>();
        // Without a renderer or colours the car keeps the paint it was built with.
        if (car_colors.Length == 0 || thisRenderer?.OwnMaterial() is not { } paint) return;
        paint.Color = car_colors[Host.Random.Range(0, car_colors.Length - 1)];
    }
}
