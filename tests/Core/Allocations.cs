namespace Zorvak.Tests.Core;

/// <summary>
/// Bytes allocated on this thread by a piece of work, as the least of several rounds of it. Work
/// that allocates does so every round; a round can also be charged now and then for what is not
/// the work's own (the runtime's thread counter after a collection, a shared cache refilled
/// because another test filled it), and the least round leaves that out.
/// </summary>
public static class Allocations
{
    public static long LeastOf(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
