using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Moves a car's wheel models with its wheel colliders: steer, spin and the suspension's travel.
/// By default the models are found under the car by the wheel names (wheel_FR, wheel_FL, wheel_BR,
/// wheel_BL); a scene with several model sets per wheel (tuning) adds them to <see cref="Extra"/>.
/// Each model keeps the rotation it was built with relative to the wheel (a cylinder lying on its
/// side stays on its side).
/// </summary>
public sealed class WheelVisuals : Component
{
    /// <summary>More models per wheel, index 0..3 in FR, FL, BR, BL order.</summary>
    public List<(int wheel, SceneObject model)> Extra = new();

    private readonly List<(int wheel, SceneObject model, Quaternion baseRotation, Vector3 axleOffset)> _models = new();
    private CarController? _car;

    protected internal override void OnStarted()
    {
        _car = Object.GetComponent<CarController>();
        for (int i = 0; i < CarController.WheelNames.Length; i++)
            if (Object.FindDeep(CarController.WheelNames[i]) is { } m) Add(i, m);
        foreach (var (w, m) in Extra) Add(w, m);
    }

    private void Add(int wheel, SceneObject model)
    {
        var carRot = Transform.Rotation;
        var baseRot = Quaternion.Normalize(Quaternion.Inverse(carRot) * model.Transform.Rotation);
        _models.Add((wheel, model, baseRot, Vector3.Zero));
    }

    protected internal override void OnFrame()
    {
        if (_car is null) return;
        foreach (var (i, model, baseRot, _) in _models)
        {
            if (!model.IsAlive || i >= _car.Wheels.Count || _car.Wheels[i] is not { } w) continue;
            model.Transform.SetPose(w.WheelCenter, Quaternion.Normalize(w.WheelRotation * baseRot));
        }
    }
}
