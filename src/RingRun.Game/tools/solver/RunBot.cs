using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Tools;

/// <summary>
/// A player made of the solver: during a run it keeps a plan of force and spin for the next
/// couple of seconds that the run model says no known arc can hit, checks it against the run
/// as it stands at every decision (new arcs come out all the time), and plans again when it no
/// longer holds or runs short. Everything else (screens, pauses) it leaves to whoever drives.
/// </summary>
public sealed class RunBot
{
    private readonly Scene _scene;
    private readonly SearchOptions _options;
    private readonly int _horizon;
    private readonly List<byte> _plan = new();
    private readonly ModelState _check = new();
    private FrameResult _frame;
    private int _planAt;
    private int _sinceDecision;
    private bool _force, _spin;
    // What the run looked like at the last decision: a change plans at once.
    private int _arcsOut = -1;
    private float _direction, _timeScale;
    private Director.Scenario? _upcoming;

    /// <param name="horizon">Frames a plan must hold; a plan is made again when less than half is left.</param>
    public RunBot(Scene scene, SearchOptions? options = null, int horizon = 300)
    {
        _scene = scene;
        _options = options ?? new SearchOptions { ImproveRounds = 4, NodeBudget = 8000 };
        _horizon = horizon;
    }

    /// <summary>Plans made, and plans that could not be made to hold (the bot then goes on with its best).</summary>
    public int Plans { get; private set; }
    public int Failures { get; private set; }

    /// <summary>Call before each frame of a run: sets force and spin for the frame.</summary>
    public void BeforeFrame()
    {
        if (PlayerManager.Instance?.CurrentPlayer is not { IsAlive: true, IsDestroying: false }) return;
        if (_sinceDecision == 0 || Changed()) Decide();
        var d = _planAt < _plan.Count ? _plan[_planAt] : (byte)0;
        Hold((d & 1) != 0, (d & 2) != 0);
        _planAt++;
        if (++_sinceDecision == _options.DecisionFrames) _sinceDecision = 0;
    }

    /// <summary>Lets go of both controls (before a pause, at the run's end).</summary>
    public void LetGo()
    {
        Hold(false, false);
        _plan.Clear();
        _planAt = 0;
        _sinceDecision = 0;
    }

    // A new arc (which may turn the player round), what comes next, or a new biom's pace: the plan is looked at before the next frame.
    private bool Changed()
    {
        var director = Director.GamePlayManager.Instance;
        return director.NextArcIndex != _arcsOut || director.CurPlayerMovDirection != _direction || _scene.Clock.TimeScale != _timeScale
            || director.UpcomingScenario != _upcoming;
    }

    private void Decide()
    {
        var director = Director.GamePlayManager.Instance;
        _arcsOut = director.NextArcIndex;
        _direction = director.CurPlayerMovDirection;
        _timeScale = _scene.Clock.TimeScale;
        _upcoming = director.UpcomingScenario;
        var (world, state) = ModelCapture.From(_scene);
        if (_plan.Count - _planAt >= _horizon / 2 && Holds(world, state)) return;
        var start = state.Frame;
        bool Goal(ModelState s) => s.Frame - start >= _horizon || Clear(world, s);
        // At the plain pace first: a run hurried by force brings the next scenario's surprises
        // (a turn of direction) while the last arcs still cross.
        var search = new ScenarioSearch(world, state, _options with { Force = false }, Goal).Run();
        if (!search.Found) search = new ScenarioSearch(world, state, _options, Goal).Run();
        Plans++;
        _plan.Clear();
        _planAt = 0;
        _sinceDecision = 0;
        // The plan is kept frame by frame, so a look at it between decisions changes nothing of its timing.
        foreach (var d in search.Decisions)
            for (var f = 0; f < _options.DecisionFrames; f++) _plan.Add(d);
        if (!search.Found) Failures++;
    }

    // Nothing out that could hit, and nothing more to come that is known.
    private static bool Clear(ModelWorld w, ModelState s) =>
        s.ArcCount == 0 && w.Upcoming == null && (w.Scenario == null || s.NextRecord >= w.Scenario.arcs.Count);

    /// <summary>Whether what is left of the plan still passes everything the run has out now.</summary>
    private bool Holds(ModelWorld world, ModelState state)
    {
        _check.CopyFrom(state);
        for (var i = _planAt; i < _plan.Count; i++)
        {
            var d = _plan[i];
            RunModel.Frame(world, _check, _options.FrameSeconds, (d & 1) != 0, (d & 2) != 0, ref _frame, stopAtHit: true);
            if (_frame.HitRecord != null) return false;
        }
        return true;
    }

    private void Hold(bool force, bool spin)
    {
        if (force != _force) Toggle(Controls.Force, force);
        if (spin != _spin) Toggle(Controls.Spin, spin);
        _force = force;
        _spin = spin;
    }

    private void Toggle(string control, bool down)
    {
        if (down) _scene.Input.Press(_scene, control);
        else _scene.Input.Release(_scene, control);
    }
}
