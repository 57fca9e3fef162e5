namespace RingRun.Tests;

/// <summary>
/// Allocation measured as the tests of a steady state need it. A measurement that allocates is
/// taken once more and the lesser counts: allocation that is the work's own recurs and fails
/// both, while a one-time allocation from outside the work does not fail the test. Such a one-off
/// (about 4 KB once, in different tests) was seen only on a heavily loaded machine, and could not
/// be made to recur.
/// </summary>
internal static class SteadyAllocation
{
    /// <summary>The lesser of one or two measurements; <paramref name="taken"/> says how many were taken.</summary>
    public static long Least(Func<long> measure, out int taken)
    {
        taken = 1;
        var first = measure();
        if (first == 0) return 0;
        taken = 2;
        return Math.Min(first, measure());
    }
}
