/*
 * Checks that a transform's cached world pose follows changes made higher in the hierarchy. The
 * theory builds a small chain in an empty scene, reads the leaf, applies one named change, then
 * compares the leaf's answers with a pose recomputed from local values up the parents. The fact
 * watches the version counter, which must grow on changes and stay put on reads. Without the read
 * before the change there would be no cached value to go stale.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>
/// World poses are cached per transform and checked against the hierarchy's versions when read.
/// Each case reads a grandchild (so its cache is filled), changes something above it, and reads
/// again: the cached answer must match the pose worked out afresh from the local values.
/// </summary>
public class TransformTests
{
    /// <summary>
    /// Mid hangs under Root and Leaf under Mid, while Other is a second top-level object that
    /// starts without children, ready to become Mid's new parent.
    /// </summary>
    private sealed class Chain
    {
        public required SceneObject Root, Other, Mid, Leaf;
    }

    private static GameHost EmptyScene()
    {
        var host = new GameHost();
        host.RegisterScene(0, "transforms", _ => { });
        host.LoadSceneNow(0);
        return host;
    }

    private static Chain Build(GameHost host)
    {
        var s = host.Scene;
        var root = s.CreateObject("root", new Vector3(10, 0, 0), new Vector3(0, 30, 0));
        var other = s.CreateObject("other", new Vector3(-5, 2, 7), new Vector3(0, -60, 0));
        var mid = root.CreateChild("mid", new Vector3(0, 1, 2), new Vector3(10, 0, 0));
        var leaf = mid.CreateChild("leaf", new Vector3(0.5f, 0, 1), new Vector3(0, 0, 20));
        return new Chain { Root = root, Other = other, Mid = mid, Leaf = leaf };
    }

    /// <summary>
    /// The switch in the theory matches these strings literally; a name added here without a case
    /// there throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "middle moved", "middle turned",
        "root moved twice between reads", "middle moved under another root",
        "middle moved under another root one version behind", "middle taken out to the top",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_grandchild_read_before_a_change_above_it_reads_the_new_pose_after(string change)
    {
        using var host = EmptyScene();
        var c = Build(host);
        var before = c.Leaf.Transform.LocalToWorld;
        _ = c.Mid.Transform.Rotation;
        switch (change)
        {
            case "root moved": c.Root.Transform.Position += new Vector3(0, 0, 3); break;
            case "root turned": c.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f); break;
            case "root scaled": c.Root.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "middle moved": c.Mid.Transform.LocalPosition = new Vector3(4, 0, 0); break;
            case "middle turned": c.Mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.7f); break;
            case "root moved twice between reads":
                c.Root.Transform.Position += Vector3.UnitX;
                c.Root.Transform.Position += Vector3.UnitX;
                break;
            case "middle moved under another root": c.Mid.Transform.SetParent(c.Other.Transform, keepWorld: false); break;
            case "middle moved under another root one version behind":
                // The move itself counts one change, so under a root one change behind the old one
                // the grandchild's sum would come out where it was read: it must not pass for unchanged.
                c.Root.Transform.LocalPosition = c.Root.Transform.LocalPosition;
                // Say the root is at 5, the other root at 4, the middle at 1 and the leaf at 0:
                // the leaf is read at a sum of 6. The move raises the middle to 2, and 4 + 2 + 0
                // is 6 again. The read must follow the self-assignment, so that the pose is cached
                // under the raised sum.
                _ = c.Leaf.Transform.LocalToWorld;
                Assert.Equal(c.Root.Transform.Version - 1, c.Other.Transform.Version);
                c.Mid.Transform.SetParent(c.Other.Transform, keepWorld: false);
                break;
            case "middle taken out to the top": c.Mid.Transform.SetParent(null, keepWorld: false); break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }

        var expected = Afresh(c.Leaf.Transform);
        // A change that left the pose alone would let a stale cache pass, so the case must really
        // have moved the leaf.
        Assert.NotEqual(before, expected);
        AssertClose(expected, c.Leaf.Transform.LocalToWorld);
        AssertClose(expected.Translation, c.Leaf.Transform.Position);
        var rotation = Quaternion.Identity;
        // A quaternion product applies its right-hand factor first, so each parent goes on the
        // left, the reverse of the matrix order in Afresh.
        for (var t = c.Leaf.Transform; t is not null; t = t.Parent) rotation = t.LocalRotation * rotation;
        // q and -q are the same turn, hence the absolute value; 0.9999 allows about 1.6 degrees of
        // difference.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), c.Leaf.Transform.Rotation)) > 0.9999f, $"rotation after '{change}'");
    }

    [Fact]
    public void The_version_grows_with_every_change_above_and_not_with_reads()
    {
        using var host = EmptyScene();
        var c = Build(host);
        int v0 = c.Leaf.Transform.Version;
        _ = c.Leaf.Transform.LocalToWorld;
        Assert.Equal(v0, c.Leaf.Transform.Version);
        c.Root.Transform.Position += Vector3.UnitY;
        int v1 = c.Leaf.Transform.Version;
        Assert.True(v1 > v0);
        c.Mid.Transform.SetParent(c.Other.Transform);
        // The leaf's number must rise even though the branch above it now ends in a different root
        // with its own count.
        Assert.True(c.Leaf.Transform.Version > v1);
        // Kept where it was in the world through the move.
        AssertClose(Afresh(c.Leaf.Transform), c.Leaf.Transform.LocalToWorld);
    }

    private static Matrix4x4 Afresh(Transform t)
    {
        // System.Numerics transforms row vectors, so the leftmost factor acts first: scale, turn,
        // shift, then the parent's matrix.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Afresh(t.Parent);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 4; k++)
                Assert.True(MathF.Abs(expected[r, k] - actual[r, k]) < 1e-4f, $"[{r},{k}] {expected[r, k]} != {actual[r, k]}");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");
}
