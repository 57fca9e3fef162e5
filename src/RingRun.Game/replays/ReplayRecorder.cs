using System.Numerics;
using System.Reflection;
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Replays;

/// <summary>
/// Records every run, tutorial and practice while it is played: its start (a
/// <see cref="RunStart"/> taken between the frames before it) and then each frame's time
/// step and input, as the scene received them. A recording ends with the run: at the win, on
/// the coins screen after a death, when the run is left from the pause screen, back at the
/// menu, at a restart, or when the window closes; it is
/// then kept as <see cref="LastRecording"/> and, in a game with a data folder, written to
/// its replays folder. Nothing is allocated per frame.
/// </summary>
public sealed class ReplayRecorder : Manager<ReplayRecorder>, IInputRecorder
{
    public static readonly string GameVersion =
        typeof(ReplayRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private int _keepRuns = 20;
    private int _checkpointEvery = 30;

    private readonly RunStartCapture _boundary = new();
    private readonly FrameWriter _frames = new();
    private readonly List<string> _names = new(16);
    private static int _warmedUp;
    private InputEvent[] _pending = new InputEvent[32];
    private int _pendingCount;
    private readonly List<GameObject> _arcs = new(64);
    private ScreenInfo? _screenAtStart;
    private float _frameDt;
    private bool _inFrame;
    private bool _boundaryTaken;

    private bool _recording;
    private ReplayKind _kind;
    private RunStart? _start;
    private int _seed;
    private string? _biom, _scenario;
    private int _hits;
    private bool _dead;
    private bool _runPlayed;
    private bool _endPending;
    private ReplayKind? _restartPending;
    private RunStart? _restartStart;

    public bool IsRecording => _recording;
    public ReplayKind Kind => _kind;
    /// <summary>Frames recorded so far in the recording under way.</summary>
    public int FrameCount => _recording ? _frames.Frames : 0;
    /// <summary>The recording finished last, whether or not it was written.</summary>
    public Replay? LastRecording { get; private set; }
    /// <summary>The whole state at the end of the last recording, of which its header keeps the digest.</summary>
    public RunState? LastFinalState { get; private set; }
    public int KeepRuns => _keepRuns;
    /// <summary>Bumps in the recording under way.</summary>
    public int Hits => _recording ? _hits : 0;
    /// <summary>Off, nothing is written to the data folder (recordings are still kept in memory).</summary>
    public bool Saving { get; set; } = true;

    protected override void Awake()
    {
        // A frame's events are handed on as a span: its code over the game's own event type is compiled ahead of the first frame.
        Engine.WarmUp.OnWorker(ref _warmedUp, static () => _ = ((ReadOnlySpan<InputEvent>)new InputEvent[1].AsSpan(0, 1)).Length);
        Scene.Recorder = this;
        PlayerHealth.OnPlayerBumped += Bumped;
        if (Scene.StateMachine != null) Scene.StateMachine.StateChanged += StateChanged;
    }

    protected override void OnDestroy()
    {
        if (Scene.Recorder == this) Scene.Recorder = null;
    }

    // ---- what the director and the states tell ------------------------------------------

    /// <summary>A run, the tutorial or a practice starts in the frame under way.</summary>
    public void RunStarting(ReplayKind kind)
    {
        if (_recording)
        {
            // The tutorial goes on into its run: one recording of both.
            if (_kind == ReplayKind.Tutorial && kind == ReplayKind.Run)
            {
                _seed = Scene.Random.RunSeed;
                _runPlayed = true;
                return;
            }
            // A restart: the old run ends with this frame, the new one starts with it.
            _restartPending = kind;
            _restartStart = _boundary.ToRunStart(ScreenAtStart);
            _endPending = true;
            return;
        }
        Begin(kind, _boundary.ToRunStart(ScreenAtStart));
    }

    private void Begin(ReplayKind kind, RunStart start)
    {
        ContentFingerprint.Prepare(Scene.Content);
        Replay.WarmUp();
        _recording = true;
        _kind = kind;
        _start = start;
        _seed = kind == ReplayKind.Tutorial ? 0 : Scene.Random.RunSeed;
        var practice = GamePlayManager.Instance?.Practice;
        _biom = kind == ReplayKind.Scenario ? practice?.Biom?.AssetName : null;
        _scenario = kind == ReplayKind.Scenario ? practice?.Scenario.AssetName : null;
        _hits = 0;
        _dead = false;
        _runPlayed = kind == ReplayKind.Run;
        _endPending = false;
        _names.Clear();
        _frames.Reset();
        // The first frame's input was the menu's (the press that started the run); a replay starts the run itself.
        _frames.Frame(_frameDt, []);
    }

    /// <summary>Ends the recording under way at the end of this frame (between frames: now).</summary>
    public void End()
    {
        if (!_recording) return;
        if (_inFrame) _endPending = true;
        else Finish();
    }

    private void Bumped()
    {
        if (!_recording) return;
        _hits++;
        var health = PlayerManager.Instance?.CurrentPlayer?.GetComponent<PlayerHealth>();
        if (health is { CurrentHealth: <= 0 }) _dead = true;
    }

    private void StateChanged(MachineState? from, MachineState to)
    {
        if (!_recording) return;
        foreach (var hook in to.Hooks)
        {
            switch (hook)
            {
                // The run is over: won, lost for good, left from the pause screen, or on to the next.
                case GetCoinsState or MenuState or WinState or EndRunState or ReplayState:
                    _endPending = true;
                    break;
                case GamePlayState:
                    _dead = false;
                    break;
            }
        }
    }

    // ---- what the engine tells ----------------------------------------------------------

    public void Control(string control, bool down) => Add(new InputEvent(down ? InputEventKind.ControlDown : InputEventKind.ControlUp, NameIndex(control)));

    public void Pointer(int pointer, bool down, Vector2 canvasPoint) =>
        Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, 0, pointer, canvasPoint));

    public void Operation(string operation) => Add(new InputEvent(InputEventKind.Operation, NameIndex(operation)));

    public void Invoke(string operation) => Add(new InputEvent(InputEventKind.Invoke, NameIndex(operation)));

    public void ApplicationPause(bool paused) => Add(new InputEvent(paused ? InputEventKind.Pause : InputEventKind.Resume));

    public void BeginFrame(float dt)
    {
        TakeBoundary();
        _screenAtStart ??= new ScreenInfo { Width = Scene.Screen.Width, Height = Scene.Screen.Height };
        _inFrame = true;
        _frameDt = dt;
        if (_recording) _frames.Frame(dt, _pending.AsSpan(0, _pendingCount));
        _pendingCount = 0;
    }

    public void EndFrame()
    {
        _inFrame = false;
        if (_recording && _checkpointEvery > 0 && _frames.Frames % _checkpointEvery == 0) _frames.Checkpoint(Checkpoint(Scene, _arcs));
        if (_endPending) Finish();
        if (_restartPending is { } kind)
        {
            _restartPending = null;
            Begin(kind, _restartStart!);
        }
        _boundaryTaken = false;
    }

    // The state a run may start from is the one just before the input of its first frame:
    // taken at the first input after a frame, or as the next frame begins if none comes.
    private void TakeBoundary()
    {
        if (_boundaryTaken) return;
        _boundaryTaken = true;
        _boundary.Take(Scene);
    }

    public void SceneClosing() => Finish();

    private void Add(in InputEvent e)
    {
        if (!_inFrame) TakeBoundary();
        if (!_recording) return;
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = e;
    }

    private int NameIndex(string name)
    {
        if (!_recording) return 0;
        for (var i = 0; i < _names.Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        _names.Add(name);
        return _names.Count - 1;
    }

    private ScreenInfo ScreenAtStart => _screenAtStart ?? Scene.Screen;

    // ---- the end ------------------------------------------------------------------------

    private void Finish()
    {
        _endPending = false;
        if (!_recording) return;
        _recording = false;
        // A practice has no win of its own: played to its end without a hit, it is passed.
        var outcome = GamePlayManager.Instance is { HasWon: true } || (_kind == ReplayKind.Scenario && _hits == 0 && !_dead) ? ReplayOutcome.Win
            : _dead ? ReplayOutcome.Death : ReplayOutcome.Quit;
        var header = new ReplayHeader
        {
            Game = GameVersion,
            Content = ContentFingerprint.Of(Scene.Content),
            Seed = _seed,
            Player = LeaderBoardManager.Instance?.RunPlayerName ?? PlayerName.FromEnvironment(),
            Date = Scene.Clock.Now.ToUniversalTime(),
            Kind = _kind,
            Biom = _biom,
            Scenario = _scenario,
            Outcome = outcome,
            RunPlayed = _runPlayed,
            Score = GlobalTimeManager.Instance?.CurrentTime ?? 0,
            Hits = _hits,
            Frames = _frames.Frames,
            CheckpointEvery = _checkpointEvery,
            FinalState = (LastFinalState = RunState.Capture(Scene)).Digest(),
            Names = [.. _names],
            Start = _start!,
        };
        LastRecording = new Replay(header, _frames.Written.ToArray());
        if (Saving && Scene.DataDirectory != null && !Scene.IsEditorPreview)
            new ReplayLibrary(Scene.DataDirectory, Log).Save(LastRecording, _keepRuns);
    }

    /// <summary>The digest a replay's checkpoints carry: the run clock, the player and every live arc, bit for bit.</summary>
    public static uint Checkpoint(Scene scene, List<GameObject> scratch)
    {
        var h = new Fnv64();
        var clock = GlobalTimeManager.Instance;
        if (clock != null)
        {
            h.Add(clock.CurrentTime);
            h.Add(clock.WholeTime);
            h.Add(clock.ForcingTime);
        }
        var player = PlayerManager.Instance?.CurrentPlayer;
        if (player is { IsAlive: true })
        {
            h.Add(player.GetComponent<PlayerMovement>()?.CurrentAngle ?? 0);
            h.Add(player.GetComponent<PlayerHealth>()?.CurrentHealth ?? 0);
        }
        h.Add(CurrencyManager.Instance?.CollectedCurrency ?? 0);
        scratch.Clear();
        scene.FindAllWithTag("Arc", scratch);
        h.Add(scratch.Count);
        for (var i = 0; i < scratch.Count; i++)
        {
            var m = scratch[i].GetComponent<ArcMovment>();
            if (m == null) continue;
            h.Add(m.CurrentScale);
            h.Add(m.CurrentAngle);
        }
        scratch.Clear();
        return (uint)(h.Value ^ (h.Value >> 32));
    }
}
