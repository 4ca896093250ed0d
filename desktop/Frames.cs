using System.Numerics;

namespace Zorvak.Desktop;

/// <summary>
/// The one place where the world's left-handed frame (X right, Y up, Z forward) meets the window
/// library's right-handed one: Z is mirrored. Mirroring flips the winding of every triangle, so
/// uploads swap two corners of each triangle to keep front faces front.
/// </summary>
internal static class Frames
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGpu(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world transform (row vectors, as System.Numerics builds them) for a mesh uploaded in the
    /// mirrored frame, laid out as the window library expects its matrices (column vectors).
    /// </summary>
    public static Matrix4x4 ToGpuMatrix(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);
}
