using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Emits small camera-facing quads (sparks, smoke, fountain spray). Simulated by
/// <see cref="ParticleSimulation"/> in game time; the desktop only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float EmissionRate = 20f;      // particles per second while playing
    public float Lifetime = 1.5f;
    public float Speed = 3f;
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees.</summary>
    public float Spread = 20f;
    public float Size = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public float Gravity = 9.81f;
    public int MaxParticles = 500;
    public bool PlayOnStart = true;
    public bool Loop = true;
    /// <summary>How long one play lasts when not looping, seconds.</summary>
    public float Duration = 1f;

    private readonly List<Particle> _particles = new();
    private float _toEmit;
    private double _playedAt;

    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => _particles;

    public void Play() { IsPlaying = true; _playedAt = Time.Now; }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        if (Host.Headless) return;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++) Emit();
    }

    protected internal override void OnStarted() { if (PlayOnStart) Play(); }

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (Host.Headless)
        {
            // Nothing is drawn: no particle is made, but a play still ends when it would.
            if (IsPlaying && !Loop && Time.Now - _playedAt >= Duration) IsPlaying = false;
            return;
        }
        // The living particles move forward over the spent ones in one pass, keeping their order:
        // removing each spent one on its own would shift the rest every time.
        int kept = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity -= new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Life;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            p.Size = Size + (EndSize - Size) * t;
            _particles[kept++] = p;
        }
        if (kept < _particles.Count) _particles.RemoveRange(kept, _particles.Count - kept);
        if (IsPlaying && !Loop && Time.Now - _playedAt >= Duration) IsPlaying = false;
        if (!IsPlaying) return;
        _toEmit += EmissionRate * Host.Render.ParticleShare * dt;
        while (_toEmit >= 1f)
        {
            _toEmit -= 1f;
            if (_particles.Count < MaxParticles) Emit();
        }
    }

    private void Emit()
    {
        var r = Host.EffectsRandom;
        float cone = Spread * Euler.Deg2Rad;
        float tilt = r.Range(0f, cone), around = r.Range(0f, MathF.Tau);
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(around), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(around));
        var dir = Transform.TransformDirection(local);
        _particles.Add(new Particle
        {
            Position = Transform.Position,
            Velocity = dir * Speed * r.Range(0.8f, 1.2f),
            Life = Math.Max(0.01f, Lifetime * r.Range(0.8f, 1.2f)),
            Color = StartColor,
            Size = Size,
        });
    }

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public Color Color;
        public float Size;
    }
}

/// <summary>
/// Steps every particle system in game time, so a paused game freezes the spray too. A run that
/// draws nothing makes no particles (they are only ever drawn); plays still start and end.
/// </summary>
public sealed class ParticleSimulation : HostSystem
{
    public override int Order => 800;

    public override void LateFrame(float dt)
    {
        foreach (var ps in Host.Scene.FindComponents<ParticleSystem>())
            if (ps.IsActiveAndEnabled) ps.Simulate(dt);
    }
}
