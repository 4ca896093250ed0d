using System.Numerics;
using System.Runtime.Intrinsics;

namespace Zorvak.Host;

/// <summary>
/// Numbers compared bit for bit, for the caches that hand back an earlier answer only when they
/// are asked exactly what they were asked before: 0 and -0 are told apart, and a NaN is never
/// the same as anything, itself included, unless its bits are.
/// </summary>
internal static class Bitwise
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Quaternion a, Quaternion b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());
}
