using System.Collections;

namespace RingRun.Director;

/// <summary>
/// The body of a scenario's routine: spawns its arcs one by one, each once the one before has
/// waited its delay on the run clock. One player is used again for scenario after scenario,
/// so a run plays them without allocating; while it plays, it says which scenario, which arc
/// comes next and how long that arc still waits.
/// </summary>
public sealed class ScenarioPlayer(GamePlayManager director) : IEnumerator
{
    private Scenario? _scenario;
    private int _next;
    private SpawnNextArcTimer? _timer;
    private bool _started;

    /// <summary>The scenario being played; null once it has ended or was stopped.</summary>
    public Scenario? Playing => _scenario;
    public int NextArc => _next;
    public SpawnNextArcTimer? Timer => _timer;
    /// <summary>Given a scenario and not yet at its end: not to be given another.</summary>
    public bool Busy { get; private set; }

    public ScenarioPlayer Begin(Scenario scenario)
    {
        _scenario = scenario;
        _next = 0;
        _timer = null;
        _started = false;
        Busy = true;
        return this;
    }

    /// <summary>Always a wait of one frame.</summary>
    public object? Current => null;

    public bool MoveNext()
    {
        if (_scenario == null) return false;
        if (!_started)
        {
            _started = true;
            director.LastScenario = _scenario.AssetName;
        }
        while (true)
        {
            if (_timer is { } timer)
            {
                if (!timer.SpawnNext()) return true;
                _timer = null;
            }
            if (_next >= _scenario.arcs.Count)
            {
                End();
                return false;
            }
            var arc = _scenario.arcs[_next++];
            director.SpawnArc(arc);
            _timer = new SpawnNextArcTimer(arc.delayBeforeNext);
        }
    }

    /// <summary>A stopped routine ends its scenario.</summary>
    public void Dispose() => End();

    public void Reset() => throw new NotSupportedException("a scenario is begun again with Begin");

    private void End()
    {
        _scenario = null;
        _timer = null;
        Busy = false;
    }
}
