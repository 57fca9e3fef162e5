using System.Collections;
using System.Globalization;
using RingRun.Arcs;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Replays;
using RingRun.Services;

namespace RingRun.Director;

/// <summary>
/// The run director: walks bioms, containers, scenarios and arc records in order and spawns
/// the arcs; applies each biom's time scale, colour and message; fires "Win" after the last
/// biom. The game-state machine drives it; it never switches screens itself.
///
/// Content that breaks the run's rules (a missing biom, scenario or template, an empty pool
/// asked to play) is a fault of <see cref="CheckContent"/>; the run skips what is missing, with
/// an error line, and a grow law with no answer falls back to the default one.
/// </summary>
public sealed class GamePlayManager : Manager<GamePlayManager>, IContentRules
{
    [Trigger] public const string Win = "Win";
    [Trigger] public const string EndTutorial = "EndTutorial";

    private List<Scenario?> _tutorialScenarios = new();
    private List<Biom?> _bioms = new();
    [ContentRange(0, 3600)]
    private float _defaultTimeBtwScenarios = 1.5f;
    // Arcs' movement parameters
    private const float DefaultGrowBase = 3f;
    private float _defaultGrowSpeed = DefaultGrowBase;
    [ContentRange(0, 1000, AboveMin = true)]
    private float _speedMultiplier = 7f;
    [ContentRange(0, 100, AboveMin = true)]
    private float _slowCoef = 1f;
    private GamePlayUI? _gamePlayUi;
    private Routine? _gamePlayRoutine;
    private Routine? _tutorialRoutine;
    private bool _repeatTutorScenario;
    // The tutorial's own lines on the run's screen, and how long each moment lasts (scaled seconds).
    private string _tryAgainMessage = "try again";
    private string _outOfHeartsMessage = "out of hearts: once more";
    private string _lessonPassedMessage = "lesson passed!";
    private string _readyMessage = "ready?";
    private float _tryAgainSeconds = 1.5f;
    private float _lessonPassedSeconds = 1.2f;
    private float _readySeconds = 1.5f;
    private int _tutorialLesson;
    private bool _tutorialOutOfHearts;
    private ScenarioPlayer? _player;
    private ScenarioPlayer? _lastBegun;
    // A container's draws, the run's own generator seeded afresh for each container.
    private readonly RandomStream _containerRandom = new(0);
    // The biom's draws, one list used again biom after biom.
    private readonly List<(ScenarioContainer Container, Scenario Scenario)> _plays = new();
    private (Biom? Biom, Scenario Scenario)? _practice;
    private Scenario? _upcoming;
    private double _upcomingAt = double.NaN;
    private float _upcomingPause;

    public float DefaultGrowSpeed => _defaultGrowSpeed;
    public float SpeedMultiplier => _speedMultiplier;
    public bool WasReborned { get; set; }
    public string? LastBiom { get; set; }
    public string? LastContainer { get; set; }
    public string? LastScenario { get; set; }
    public float CurPlayerMovDirection { get; set; }
    public IReadOnlyList<Biom?> Bioms => _bioms;
    public Routine? GamePlayRoutine => _gamePlayRoutine;
    public Routine? TutorialRoutine => _tutorialRoutine;
    /// <summary>The current run has reached its win.</summary>
    public bool HasWon { get; private set; }
    /// <summary>The scenario whose arcs are being spawned, if any: what a planner can know of the arcs to come.</summary>
    public Scenario? ScenarioPlaying => _lastBegun?.Playing;
    /// <summary>The index in <see cref="ScenarioPlaying"/> of the next arc to spawn.</summary>
    public int NextArcIndex => _lastBegun?.NextArc ?? 0;
    /// <summary>The wait before the next arc of <see cref="ScenarioPlaying"/>.</summary>
    public SpawnNextArcTimer? NextArcTimer => _lastBegun?.Timer;
    /// <summary>The scenario the run plays next in this container, already drawn; null when the container ends first.</summary>
    public Scenario? UpcomingScenario => _upcoming;
    /// <summary>The scaled time its first arc comes out at; NaN while the scenario before it still plays.</summary>
    public double UpcomingAt => _upcomingAt;
    /// <summary>Scaled seconds from the end of the scenario playing to the first arc of the next.</summary>
    public float UpcomingWait => _upcoming == null ? 0 : _upcomingPause + _upcoming.delayBeforeScenario;

    private void Foresee(Scenario? scenario, double at, float pause)
    {
        _upcoming = scenario;
        _upcomingAt = at;
        _upcomingPause = pause;
    }

    /// <summary>The one scenario a practice run plays, in its biom's setting; null for the whole run.</summary>
    public (Biom? Biom, Scenario Scenario)? Practice => _practice;
    /// <summary>True from the tutorial's start until its last lesson is passed or it is stopped.</summary>
    public bool IsTutorialRunning => _tutorialRoutine is { IsDone: false };

    protected override void Awake()
    {
        _gamePlayUi = AnimatorReferencesManager.Instance?.gamplayUI as GamePlayUI;
        PrewarmArcPools();
    }

    /// <summary>
    /// Each arc template's pool starts with the clones of two scenarios that use it most (a
    /// slow run has the last arcs of one still out as the next comes), so a run's spawns find
    /// them built instead of building them mid-run; a pool that still runs dry grows as before.
    /// </summary>
    private void PrewarmArcPools()
    {
        var most = new Dictionary<Template, int>();
        var inScenario = new Dictionary<Template, int>();
        void Count(Scenario? scenario)
        {
            if (scenario == null) return;
            inScenario.Clear();
            foreach (var arc in scenario.arcs)
                if (arc.arcPrefab is { IsLoaded: true } template)
                    inScenario[template] = inScenario.GetValueOrDefault(template) + 1;
            foreach (var (template, n) in inScenario)
                if (n > most.GetValueOrDefault(template)) most[template] = n;
        }
        foreach (var biom in _bioms)
            foreach (var container in biom?.containers ?? [])
                foreach (var scenario in container.scenarios) Count(scenario);
        foreach (var scenario in _tutorialScenarios) Count(scenario);
        foreach (var (template, n) in most) Scene.Prewarm(template, 2 * n);
    }

    // ---- operations of the game-state machine ----------------------------------------

    public void ResetToMenu()
    {
        Utility.DestroyAllExistingArcs(Scene);
        PlayerManager.Instance.InstantiatePlayer();
        Time.TimeScale = 1f;
        CurPlayerMovDirection = 0f;
    }

    public void RestartGamePlay()
    {
        WasReborned = false;
        HasWon = false;
        Foresee(null, double.NaN, 0);
        LastBiom = null;
        // Seeded once per run, before anything of the run draws: the seed is all a replay needs of chance.
        // An online run is played on the seed its ticket gave.
        LeaderBoardManager.Instance?.RunStarting(Scene, practice: _practice != null);
        Scene.Random.StartRun();
        ReplayRecorder.Instance?.RunStarting(_practice != null ? ReplayKind.Scenario : ReplayKind.Run);
        // A run always starts with a player, whatever the state before left behind.
        PlayerManager.Instance.InstantiatePlayer();
        PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Reset();
        GlobalTimeManager.Instance.Reset();
        CurrencyManager.Instance.CollectedCurrency = 0;
        _gamePlayRoutine = RestartRoutine(_gamePlayRoutine, _practice is { } p ? PlayPractice(p.Biom, p.Scenario) : PlayScenarios(_bioms));
    }

    /// <summary>
    /// Makes the runs that follow play only this scenario, from a clean start in the biom's
    /// setting (without a biom, the tutorial's: the time scale the menu left): a designer's
    /// practice, the solver's trial and the replay of its play.
    /// </summary>
    public void SetPractice(Biom? biom, Scenario scenario) => _practice = (biom, scenario);

    /// <summary>A practice run: the biom's time scale and colour, at once the scenario, then the run holds there.</summary>
    public IEnumerator PlayPractice(Biom? biom, Scenario scenario)
    {
        if (biom != null)
        {
            LastBiom = biom.biomName;
            if (Scene.MainCamera != null) Scene.MainCamera.BackgroundColor = biom.color;
            Time.TimeScale = Math.Max(0f, biom.timeScale * _slowCoef);
        }
        yield return StartRoutine(PlayScenario(scenario));
        while (true) yield return null;
    }

    public void RebornGamePlay()
    {
        WasReborned = true;
        PlayerManager.Instance.InstantiatePlayer();
        PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Reborn();
    }

    /// <summary>Ends the run routine and the scenario it waits on; arcs already out stay.</summary>
    public void StopGamePlay()
    {
        if (_gamePlayRoutine != null) StopRoutine(_gamePlayRoutine);
    }

    public void StartTutorial()
    {
        ReplayRecorder.Instance?.RunStarting(ReplayKind.Tutorial);
        _tutorialRoutine = StartRoutine(PlayTutorial());
    }

    /// <summary>Ends the tutorial routine and the lesson it plays (a tutorial started over after losing every heart).</summary>
    public void StopTutorial()
    {
        if (_tutorialRoutine != null) StopRoutine(_tutorialRoutine);
        PlayerHealth.OnPlayerBumped -= RepeatTutorScenario;
    }

    /// <summary>The lesson the tutorial plays now, or starts from when it starts again.</summary>
    public int TutorialLesson => _tutorialLesson;

    /// <summary>The next tutorial starts from its first lesson (from the menu, or RESTART on the pause screen).</summary>
    public void ForgetTutorialLesson() => _tutorialLesson = 0;

    /// <summary>The player lost every heart in a lesson: the tutorial starts again at that lesson, and says why.</summary>
    public void TutorialOutOfHearts() => _tutorialOutOfHearts = true;

    public void RepeatTutorScenario() => _repeatTutorScenario = true;

    /// <summary>
    /// Two lessons, force and then spin, each played until a pass has no bump. Every pass starts
    /// with full hearts; a failed one says "try again" as the lesson starts over, a passed one
    /// says so and takes the lesson's hint away, and "ready?" comes before the first real run.
    /// </summary>
    public IEnumerator PlayTutorial()
    {
        PlayerHealth.OnPlayerBumped += RepeatTutorScenario;
        var ui = AnimatorReferencesManager.Instance?.gamplayUI as GamePlayUI;
        ui?.ActivateUi();
        ui?.ShowOnlyForceButton();
        if (_tutorialOutOfHearts) ui?.ShowBtwBiomMessage(_outOfHeartsMessage, _tryAgainSeconds);
        _tutorialOutOfHearts = false;
        for (var lesson = Math.Clamp(_tutorialLesson, 0, 2); lesson < 2; lesson++)
        {
            _tutorialLesson = lesson;
            if (lesson == 1) ui?.ShowControllButtons();
            var scenario = lesson < _tutorialScenarios.Count ? _tutorialScenarios[lesson] : null;
            if (scenario == null)
            {
                Log.Error($"tutorial: lesson #{lesson} has no scenario; skipped");
                continue;
            }
            _repeatTutorScenario = true;
            var failed = false;
            while (_repeatTutorScenario)
            {
                _repeatTutorScenario = false;
                if (failed) ui?.ShowBtwBiomMessage(_tryAgainMessage, _tryAgainSeconds);
                PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Reset();
                yield return StartRoutine(PlayScenario(scenario));
                failed = true;
            }
            ui?.HideHands();
            ui?.ShowBtwBiomMessage(_lessonPassedMessage, _lessonPassedSeconds);
            yield return WaitSeconds.Of(_lessonPassedSeconds);
        }
        _tutorialLesson = 0;
        // Bumps after the tutorial must not leave a subscription behind for a later tutorial to double.
        PlayerHealth.OnPlayerBumped -= RepeatTutorScenario;
        // Passed for good, and saved, before the last moment: closing the game now keeps it.
        TutorialManager.Instance?.CompleteTutorial();
        ui?.ShowAllUi();
        ui?.ShowBtwBiomMessage(_readyMessage, _readySeconds);
        yield return WaitSeconds.Of(_readySeconds);
        AnimatorReferencesManager.FireTrigger(EndTutorial);
    }

    /// <summary>The tutorial's lines with their fields, for the check that every text fits its label.</summary>
    public IEnumerable<(string Field, string Text)> TutorialMessages() =>
        [(nameof(_tryAgainMessage), _tryAgainMessage), (nameof(_outOfHeartsMessage), _outOfHeartsMessage),
         (nameof(_lessonPassedMessage), _lessonPassedMessage), (nameof(_readyMessage), _readyMessage)];

    // ---- the routines ----------------------------------------------------------------

    /// <summary>The whole run: the bioms in turn, then the win. One body serves run after run.</summary>
    public IEnumerator PlayScenarios(List<Biom?> bioms) =>
        (_runPlayer is { Busy: false } free ? free : _runPlayer = new RunPlayer(this)).Begin(bioms);

    private RunPlayer? _runPlayer;

    /// <summary>
    /// The run routine's body, written out as the steps it waits between so that it can be begun
    /// again for the next run instead of made anew. Each biom: its start, its draws, a wait; each
    /// scenario drawn: its delay, its play inside this routine (from this frame; the run goes on
    /// in the frame after its end), the pause after it; the biom's finish; after the last, the win.
    /// </summary>
    private sealed class RunPlayer(GamePlayManager director) : IEnumerator
    {
        private enum Step { BiomStart, ScenarioDelay, Playing, AfterScenario, Pause, BiomFinish, Done }

        private List<Biom?> _bioms = [];
        private int _b, _k;
        private Biom? _biom;
        private List<(ScenarioContainer Container, Scenario Scenario)> _plays = [];
        private float _pause;
        private ScenarioPlayer? _player;
        private Step _step = Step.Done;
        private object? _current;

        /// <summary>Begun and not yet at its end or stopped: a run of its own is still playing it.</summary>
        public bool Busy => _step != Step.Done;

        public RunPlayer Begin(List<Biom?> bioms)
        {
            _bioms = bioms;
            _b = -1;
            _step = Step.BiomFinish;
            _player = null;
            _current = null;
            return this;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            var time = director.Time;
            switch (_step)
            {
                case Step.BiomStart:
                    _k = -1;
                    return NextScenario();
                case Step.ScenarioDelay:
                {
                    var (_, scenario) = _plays[_k];
                    var k = _k;
                    director.Foresee(k + 1 < _plays.Count ? _plays[k + 1].Scenario : null, double.NaN, _pause);
                    _player = (ScenarioPlayer)director.PlayScenario(scenario);
                    _step = Step.Playing;
                    return Play();
                }
                case Step.Playing:
                    return Play();
                case Step.AfterScenario:
                    if (director._upcoming != null) director._upcomingAt = time.TimeAsDouble + _pause + director._upcoming.delayBeforeScenario;
                    _step = Step.Pause;
                    return Yield(WaitSeconds.Of(_pause));
                case Step.Pause:
                    return NextScenario();
                case Step.BiomFinish:
                    return NextBiom();
                default:
                    return false;
            }
        }

        private bool NextBiom()
        {
            while (++_b < _bioms.Count)
            {
                var biom = _bioms[_b];
                if (biom == null) { director.Log.Error($"run: biom #{_b} is missing; skipped"); continue; }
                _biom = biom;
                director.StartBiom(biom);
                // A biom's draws are all made as it starts (the same draws in the same order as one
                // by one), so what comes next is known across its containers while a scenario plays.
                _plays = director.DrawBiom(biom);
                var first = _plays.Count > 0 ? _plays[0] : default;
                director.Foresee(first.Scenario, director.Time.TimeAsDouble + biom.timeForStart + (first.Scenario?.delayBeforeScenario ?? 0), 0);
                _step = Step.BiomStart;
                return Yield(WaitSeconds.Of(biom.timeForStart));
            }
            _step = Step.Done;
            director.WinGame();
            return false;
        }

        private bool NextScenario()
        {
            if (++_k >= _plays.Count)
            {
                director.Foresee(null, double.NaN, 0);
                _step = Step.BiomFinish;
                return Yield(WaitSeconds.Of(_biom!.timeForFinish));
            }
            var (container, scenario) = _plays[_k];
            director.LastContainer = container.name;
            _pause = container.customTimeBtwScenarios ? container.timeBtwScenarios : director._defaultTimeBtwScenarios;
            director.Foresee(scenario, director.Time.TimeAsDouble + scenario.delayBeforeScenario, _pause);
            _step = Step.ScenarioDelay;
            return Yield(WaitSeconds.Of(scenario.delayBeforeScenario));
        }

        private bool Play()
        {
            var player = _player!;
            bool more;
            try { more = player.MoveNext(); }
            catch
            {
                EndPlay();
                throw;
            }
            if (more) return Yield(null);
            EndPlay();
            _step = Step.AfterScenario;
            return Yield(null);
        }

        private void EndPlay()
        {
            _player?.Dispose();
            _player = null;
        }

        private bool Yield(object? wait)
        {
            _current = wait;
            return true;
        }

        /// <summary>A stopped run lets go of the scenario it was playing, as the routine's own end would.</summary>
        public void Dispose()
        {
            EndPlay();
            _step = Step.Done;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The scenarios a biom plays, container by container, each drawn from its container's own generator.</summary>
    private List<(ScenarioContainer Container, Scenario Scenario)> DrawBiom(Biom biom)
    {
        var plays = _plays;
        plays.Clear();
        foreach (var container in biom.containers)
        {
            Scene.Random.NextRunGenerator(_containerRandom);
            var random = _containerRandom;
            if (container.iterationsCount > 0 && container.scenarios.Count == 0)
            {
                Log.Error($"run: /{biom.biomName}/{container.name} has no scenarios to play; skipped");
                continue;
            }
            for (var i = 0; i < container.iterationsCount; i++)
            {
                var index = random.Range(0, container.scenarios.Count);
                var scenario = container.scenarios[index];
                if (scenario == null) Log.Error($"run: /{biom.biomName}/{container.name}/scenario#{index} is missing; skipped");
                else plays.Add((container, scenario));
            }
        }
        return plays;
    }

    /// <summary>A routine body that plays the scenario: the director's own player when it is free, so playing scenarios allocates nothing.</summary>
    public IEnumerator PlayScenario(Scenario scenario)
    {
        _player ??= new ScenarioPlayer(this);
        _lastBegun = (_player.Busy ? new ScenarioPlayer(this) : _player).Begin(scenario);
        return _lastBegun;
    }

    /// <summary>Spawns the record's arc; null (with an error line) when its template is missing.</summary>
    public ArcMovment? SpawnArc(ArcParameters arc)
    {
        CurPlayerMovDirection = arc.playerMovDirection;
        if (arc.arcPrefab is not { IsLoaded: true } template)
        {
            Log.Error($"run: an arc of scenario \"{LastScenario}\" has no template; skipped");
            return null;
        }
        var obj = Scene.Spawn(template);
        var movement = obj.GetComponent<ArcMovment>();
        if (movement == null)
        {
            Log.Error($"run: template \"{template.Name}\" has no ArcMovment");
            return null;
        }
        movement.SetParameters(arc, _defaultGrowSpeed, _speedMultiplier);
        return movement;
    }

    public void StartBiom(Biom biom)
    {
        if (LastBiom != null) AnaliticsManager.Instance?.OnBiomChanged();
        LastBiom = biom.biomName;
        if (Scene.MainCamera != null) Scene.MainCamera.BackgroundColor = biom.color;
        Time.TimeScale = Math.Max(0f, biom.timeScale * _slowCoef);
        if (biom.showMessage) _gamePlayUi?.ShowBtwBiomMessage(biom.message, biom.timeForStart);
    }

    public void WinGame()
    {
        // The last biom is left by the win: its report and first completion count like the others'.
        if (LastBiom != null) AnaliticsManager.Instance?.OnBiomChanged();
        HasWon = true;
        AnimatorReferencesManager.FireTrigger(Win);
        AnaliticsManager.Instance?.OnWin();
    }

    // ---- content checks --------------------------------------------------------------

    /// <summary>Every missing reference of the run's content, in walk order.</summary>
    public List<string> ReturnMissingAddreses()
    {
        var list = new List<string>();
        WalkMissing(null, (address, _) => list.Add(address));
        return list;
    }

    /// <summary>
    /// Walks the run's bioms for missing scenarios and templates; each is given with its
    /// address and what is missing, the name that named nothing when <paramref name="nameAt"/>
    /// knows it (the name a reference of an asset's file gave).
    /// </summary>
    private void WalkMissing(Func<object, string, string?>? nameAt, Action<string, string> missing)
    {
        foreach (var biom in _bioms)
        {
            if (biom == null) continue;
            for (var c = 0; c < biom.containers.Count; c++)
            {
                var container = biom.containers[c];
                for (var j = 0; j < container.scenarios.Count; j++)
                {
                    var scenario = container.scenarios[j];
                    if (scenario == null)
                    {
                        var name = nameAt?.Invoke(biom, $"$.containers[{c}].scenarios[{j}]");
                        missing(string.Format(CultureInfo.InvariantCulture, "/{0}/{1}/scenario#{2}", biom.biomName, container.name, j),
                            name == null ? "the scenario slot is empty" : $"no scenario named \"{name}\"");
                        continue;
                    }
                    for (var k = 0; k < scenario.arcs.Count; k++)
                    {
                        if (scenario.arcs[k].arcPrefab is { IsLoaded: true }) continue;
                        var name = scenario.arcs[k].arcPrefab?.Name ?? nameAt?.Invoke(scenario, $"$.arcs[{k}].arcPrefab");
                        missing(string.Format(CultureInfo.InvariantCulture, "/{0}/{1}/{2}/arc#{3}", biom.biomName, container.name, scenario.AssetName, k),
                            name == null ? "the arc has no template" : $"no template named \"{name}\"");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The missing references of the run by address, then every other break of the run's
    /// rules: empty biom entries, pools asked to play with nothing in them, grow bases that
    /// would give an infinite or undefined scale, and tutorial lessons that cannot be played.
    /// </summary>
    public void CheckContent(ContentReport report)
    {
        WalkMissing(report.NameMissingAt, report.Address);
        for (var b = 0; b < _bioms.Count; b++)
            if (_bioms[b] == null && !report.IsNameMissing($"_bioms[{b}]")) report.Field($"_bioms[{b}]", "the biom entry is empty");
        if (!ValidBase(_defaultGrowSpeed))
        {
            report.Field("_defaultGrowSpeed", $"{_defaultGrowSpeed} is not a usable grow base (it must be above 0 and not 1); {DefaultGrowBase} is used");
            _defaultGrowSpeed = DefaultGrowBase;
        }
        foreach (var biom in _bioms)
        {
            if (biom == null) continue;
            foreach (var container in biom.containers)
            {
                if (container.iterationsCount > 0 && container.scenarios.Count == 0)
                    report.Address($"/{biom.biomName}/{container.name}", $"iterationsCount is {container.iterationsCount} but there are no scenarios");
                foreach (var scenario in container.scenarios)
                {
                    if (scenario == null) continue;
                    for (var k = 0; k < scenario.arcs.Count; k++)
                        if (GrowBaseFault(scenario.arcs[k]) is { } reason)
                        {
                            report.Address($"/{biom.biomName}/{container.name}/{scenario.AssetName}/arc#{k}", reason + "; the arc grows by the default law");
                            scenario.arcs[k].growSpeedIsCustom = false;
                        }
                }
            }
        }
        if (_tutorialScenarios.Count < 2) report.Field("_tutorialScenarios", $"the tutorial needs two scenarios, there are {_tutorialScenarios.Count}");
        for (var i = 0; i < _tutorialScenarios.Count; i++)
        {
            var lesson = _tutorialScenarios[i];
            if (lesson == null)
            {
                if (!report.IsNameMissing($"_tutorialScenarios[{i}]")) report.Field($"_tutorialScenarios[{i}]", "the lesson's scenario slot is empty");
                continue;
            }
            for (var k = 0; k < lesson.arcs.Count; k++)
            {
                if (lesson.arcs[k].arcPrefab is { IsLoaded: true }) continue;
                var name = lesson.arcs[k].arcPrefab?.Name ?? report.NameMissingAt(lesson, $"$.arcs[{k}].arcPrefab");
                report.Address($"/tutorial/{lesson.AssetName}/arc#{k}", name == null ? "the arc has no template" : $"no template named \"{name}\"");
            }
        }
    }

    private string? GrowBaseFault(ArcParameters arc)
    {
        if (!arc.growSpeedIsCustom) return null;
        if (arc.growSpeedTimeDependMul == null) return "growSpeedIsCustom is set but growSpeedTimeDependMul is missing";
        var (min, max) = arc.growSpeedTimeDependMul.SampleRange();
        var lo = _defaultGrowSpeed * min;
        var hi = _defaultGrowSpeed * max;
        if (lo <= 0 || hi <= 0) return $"the grow base falls to {MathF.Min(lo, hi)}, it must stay above 0";
        if (lo <= 1 && hi >= 1) return "the grow base reaches 1, where the scale law has no answer";
        return null;
    }

    private static bool ValidBase(float g) => g > 0 && g != 1 && float.IsFinite(g);
}
