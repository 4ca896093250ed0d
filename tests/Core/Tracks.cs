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
}
