namespace Workshop.Platform.Tests;

/// <summary>
/// Bytes a piece of code allocates on the calling thread. The runtime's background tier-up
/// can attribute a stray allocation to whichever batch it lands in, so a batch is run several
/// times and the least is kept: code that really allocates does so in every batch.
/// </summary>
internal static class Allocations
{
    public static long Least(Action batch, int batches = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < batches; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            batch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
