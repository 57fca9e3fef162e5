using RingRun.Testing;

/// <summary>What the benchmark measures: a setup once, then something done before each frame.</summary>
internal sealed record BenchCase(string Name, Action<HeadlessGame> Setup, Action<HeadlessGame, int> Frame)
{
}

internal static class BenchCases
{
    public static readonly BenchCase[] All =
    [
        new("idle scene", _ => { }, (_, _) => { }),
    ];
}
