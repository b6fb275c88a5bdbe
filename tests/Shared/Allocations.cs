// Linked into every test project (Directory.Build.targets).
namespace Sombrix.Testing;

/// <summary>Measures what steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="windows"/> times and returns the
    /// fewest bytes one run allocated on this thread. The runtime may allocate on the thread while
    /// it recompiles a hot method; an allocation of the work itself shows in every run.
    /// </summary>
    public static long InSteadyState(Action window, int windows = 5)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < windows && fewest > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
