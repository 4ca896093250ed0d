namespace Zorvak.Host;

/// <summary>
/// Game time: a clamped frame delta scaled by <see cref="Scale"/>, and a fixed physics step.
/// Time is held in double so long sessions keep routine deadlines exact.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>Largest frame delta the game ever sees; a hitch is slowed down rather than skipped.</summary>
    public float MaxDelta { get; set; } = 0.1f;
    public float FixedDelta { get; set; } = DefaultFixedDelta;

    private float _scale = 1f;
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value >= 0f ? value : _scale;
    }

    private readonly HashSet<object> _holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Stops game time while anything holds it (an ad on screen, the pause menu), whatever
    /// <see cref="Scale"/> says; each holder releases only its own hold, so two pauses that
    /// overlap never restart the game early or leave it frozen.
    /// </summary>
    public bool IsHeld => _holds.Count > 0;
    public void Hold(object holder) => _holds.Add(holder);
    public void Release(object holder) => _holds.Remove(holder);

    /// <summary>The scale the frame uses: 0 while held.</summary>
    public float EffectiveScale => IsHeld ? 0f : _scale;

    /// <summary>Seconds of game time since the game began.</summary>
    public double Now { get; internal set; }
    /// <summary>Seconds of game time of this frame.</summary>
    public float Delta { get; internal set; }
    /// <summary>Wall-clock delta of this frame, unscaled and unclamped.</summary>
    public float RealDelta { get; internal set; }
    public double RealNow { get; internal set; }
    public long Frame { get; internal set; }

    /// <summary>Game seconds since the current scene was loaded.</summary>
    public double SceneTime => Now - SceneStartedAt;
    internal double SceneStartedAt { get; set; }

    internal double FixedAccumulator;
}
