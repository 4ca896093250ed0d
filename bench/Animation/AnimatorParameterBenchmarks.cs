using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Animation;

/// <summary>
/// A physics step's worth of animator parameters for a crowd: what each walking character gives
/// its animator every step (its pace, whether it stands and crouches) and what the animator reads
/// back to choose the locomotion, for 240 animators in turn.
/// </summary>
[MemoryDiagnoser]
public class AnimatorParameterBenchmarks
{
    private const int People = 240;
    private GameHost _host = null!;
    private readonly List<Animator> _animators = new();
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.RegisterScene(0, "crowd", _ => { });
        _host.LoadSceneNow(0);
        for (int i = 0; i < People; i++)
        {
            var a = _host.Scene.CreateObject("person").AddComponent<Animator>();
            // The game's own people also carry the action parameters their behaviour raises.
            a.SetBool("phone_look", false);
            a.SetBool("talk_stop", false);
            _animators.Add(a);
        }
        OneStep();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float OneStep()
    {
        _t += 0.02f;
        float read = 0f;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            a.SetFloat("Forward", 0.5f + 0.001f * i + _t);
            a.SetBool("OnGround", true);
            a.SetBool("Crouch", false);
            read += a.GetFloat(Animator.ForwardParameter) + (a.GetBool(Animator.OnGroundParameter) ? 1f : 0f);
        }
        return read;
    }
}
