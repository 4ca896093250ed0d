using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Core;

/// <summary>
/// A person's body moved once and every part of it read again, as the renderer and the animation
/// do each frame: a chain as deep as a humanoid's arm, with a side part hung at every level. Read
/// from the body out, each part finds its parent fresh; read from the hand in, the first read
/// brings the whole chain up to date.
/// </summary>
public class TransformBenchmarks
{
    [Params("body first", "hand first")]
    public string Order = "body first";

    private GameHost _host = null!;
    private SceneObject _root = null!;
    private readonly List<Transform> _parts = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.RegisterScene(0, "transforms", _ => { });
        _host.LoadSceneNow(0);
        _root = _host.Scene.CreateObject("body");
        var at = _root;
        for (int i = 0; i < 8; i++)
        {
            _parts.Add(at.CreateChild($"side_{i}", new Vector3(0.1f, 0, 0), new Vector3(0, 5, 0)).Transform);
            at = at.CreateChild($"joint_{i}", new Vector3(0, 0.2f, 0), new Vector3(5, 0, 0));
            _parts.Add(at.Transform);
        }
        if (Order == "hand first") _parts.Reverse();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float Move_the_body_and_read_every_part()
    {
        _root.Transform.Position += new Vector3(0.01f, 0, 0);
        float sum = 0f;
        for (int i = 0; i < _parts.Count; i++) sum += _parts[i].LocalToWorld.M41;
        return sum;
    }
}
