using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// How far the camera on this object draws each of the 32 layers (0 draws to the far plane).
/// Given to the camera when the scene starts and again every frame, so a change shows next frame.
/// </summary>
public sealed class Layer_Distance : GameComponent
{
    public float[] distances = new float[32];

    private Camera? _camera;

    protected override void OnStarted() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        _camera ??= Object.GetComponent<Camera>();
        if (_camera is null || distances is null) return;
        var target = _camera.LayerCullDistances;
        int n = Math.Min(distances.Length, target.Length);
        for (int i = 0; i < n; i++) target[i] = float.IsFinite(distances[i]) && distances[i] > 0f ? distances[i] : 0f;
    }
}
