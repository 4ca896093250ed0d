using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;

namespace Zorvak.Scenes.Game;

/// <summary>What a knocked street prop leaves on the pavement: a lamp's broken glass, swept up after a while.</summary>
public static class PropDebris
{
    /// <summary>Seconds the glass lies about: a little longer than the lamp itself.</summary>
    public const float GlassLiesFor = 30f;

    private static readonly Lazy<Mesh> GlassMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var rng = new Random(5);
        var glass = new Color(0.92f, 0.9f, 0.78f);
        // Shards scattered round the foot of the post, where the head burst as it was struck.
        for (int i = 0; i < 16; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 0.3f + (float)rng.NextDouble() * 1.3f;
            var at = new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
            float s = 0.05f + (float)rng.NextDouble() * 0.09f;
            mb.AddBox(at, new Vector3(s, 0.015f, s * 0.7f), glass);
        }
        return mb.ToMesh("lamp_glass");
    });

    private static readonly Material GlassMaterial = new("lamp_glass", Color.White) { Smoothness = 0.9f };

    public static readonly Template LampGlass = new("lamp_glass", s =>
    {
        var o = s.CreateObject("lamp_glass");
        o.Layer = GameScenePhysics.PropLayer; // drawn as far as the props
        o.AddComponent<MeshRenderer>(r => { r.Mesh = GlassMesh.Value; r.Material = GlassMaterial; r.CastShadows = false; });
        o.AddComponent<DestroyTimeObject>(d => d.destroy_time = GlassLiesFor);
        return o;
    });
}
