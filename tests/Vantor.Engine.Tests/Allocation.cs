namespace Vantor.Engine.Tests;

/// <summary>
/// Measures what a piece of work allocates on this thread. The runtime itself now and then
/// allocates on a thread that happens to be running (a method being recompiled at a higher tier,
/// a stub being patched), which shows in one round and not the next; a real allocation in the
/// work shows in every round. So the work is measured a few times and the least is kept.
/// </summary>
static class Allocation
{
    public static long LeastOf(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
