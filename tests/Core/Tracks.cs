using System.Numerics;

namespace Zorvak.Tests.Core;

/// <summary>Comparing two recorded paths of the same walk or drive, step by step.</summary>
public static class Tracks
{
    /// <summary>The farthest apart the two tracks stood at any step; both must have recorded the same steps.</summary>
    public static float WidestGap(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b)
    {
        Assert.Equal(a.Count, b.Count);
        float gap = 0f;
        for (int i = 0; i < a.Count; i++) gap = MathF.Max(gap, Vector3.Distance(a[i], b[i]));
        return gap;
    }

    /// <summary>How far <paramref name="p"/> lies from the polyline through the track's points.</summary>
    public static float DistanceToPath(Vector3 p, IReadOnlyList<Vector3> track)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < track.Count; i++)
        {
            var a = track[i];
            var ab = track[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return track.Count == 1 ? Vector3.Distance(p, track[0]) : best;
    }
}
