using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Zorvak.Host;

/// <summary>
/// The world's table of candidate pairs, kept to the size of what is in it. The world walks every
/// slot of that table on every step to find the pairs to test, and never lets it shrink below
/// 16,384 slots, though the city holds about fifty pairs: the walk alone was a fifth of its step.
/// After each step a table four times larger than its pairs need is rebuilt at that size; should
/// the pairs outgrow it, the world enlarges it again by itself.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>The fewest slots the table is given (a power of two).</summary>
    internal const int MinPairSlots = 256;
    /// <summary>Slots kept per pair: the table stays sparse, so finding a slot stays one or two probes.</summary>
    private const int SlotsPerPair = 8;

    private static readonly FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? PairTableResize =
        PairTableField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, null, new[] { typeof(int) }, null);

    /// <summary>Off: the table is left at the world's own sizes (benchmarks compare the two).</summary>
    internal bool FitPairTable { get; set; } = PairTableResize is not null;

    private void FitPairs()
    {
        if (!FitPairTable) return;
        var (slots, pairs) = _world.DynamicTree.HashSetInfo;
        int want = PairSlotsFor(pairs);
        if (slots < want * 4) return;
        if (PairTableField!.GetValue(_world.DynamicTree) is { } table) PairTableResize!.Invoke(table, new object[] { want });
    }

    /// <summary>The size of table the given number of pairs is kept in.</summary>
    internal static int PairSlotsFor(int pairs) =>
        (int)Math.Max(MinPairSlots, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, pairs) * SlotsPerPair));
}
