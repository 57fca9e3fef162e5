using RingRun.Engine;
namespace RingRun.Director;

/// <summary>A pool of scenarios inside a biom; iterationsCount of them are drawn at random and played.</summary>
public sealed class ScenarioContainer
{
    public string name = "";
    /// <summary>Entries may be missing (null): the content check reports them.</summary>
    public List<Scenario?> scenarios = new();
    /// <summary>How much times scenarios from this container will be played.</summary>
    [ContentRange(int.MinValue, 100_000)]
    public int iterationsCount;
    public bool customTimeBtwScenarios;
    [ContentRange(0, 3600)]
    public float timeBtwScenarios;
}
