using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;

namespace RingRun.Replays;

/// <summary>
/// Plays a replay in a scene of its own: a fresh game on the content, without a data folder,
/// settled on its menu and put in the recording's start state; then each frame gets the
/// recorded input and time step. The checkpoints say where, if anywhere, the run drifts
/// from the recording. Like every scene, one at a time in a process.
/// </summary>
public sealed class ReplayPlayer
{
    public const string StartOperation = "MenuUI.StartButton";

    private readonly FrameReader _frames;
    private readonly List<GameObject> _scratch = new(64);
    private readonly ReplayRecorder? _recorder;

    private ReplayPlayer(Scene scene, Replay replay)
    {
        Scene = scene;
        Replay = replay;
        _frames = replay.OpenFrames();
        _recorder = ReplayRecorder.Instance;
        if (_recorder != null) _recorder.Saving = false;
    }

    public Scene Scene { get; }
    public Replay Replay { get; }
    public ReplayHeader Header => Replay.Header;
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool IsDone => Frame >= Header.Frames || Failure != null;
    /// <summary>The first frame after which the state differed from the recording's checkpoint.</summary>
    public int? FirstDifference { get; private set; }
    /// <summary>Why playing could not go on; null while it can.</summary>
    public string? Failure { get; private set; }
    /// <summary>The run as this scene recorded it again, once its recording has ended.</summary>
    public Replay? Rerecorded { get; private set; }
    /// <summary>The frame (0 first) in which the re-recording ended.</summary>
    public int RerecordedEnd { get; private set; } = -1;

    /// <summary>
    /// Builds the scene and puts it where the recording started; throws <see cref="ReplayFormatException"/>
    /// when the start cannot be made. <paramref name="settings"/> are how it is shown (a copy of the
    /// player's, none: the defaults); nothing in them changes how it plays.
    /// </summary>
    public static ReplayPlayer Start(ContentLibrary content, Replay replay, Settings? settings = null)
    {
        var h = replay.Header;
        var scene = SceneLoader.Load(content, new SceneOptions(Seed: h.Seed, Settings: settings));
        scene.Screen.Width = h.Start.ScreenWidth;
        scene.Screen.Height = h.Start.ScreenHeight;
        var player = new ReplayPlayer(scene, replay);
        scene.Step(FrameWriter.FirstStep);
        if (h.Start.Avatar.Length > 0 && AvatarsManager.Instance?.UseForReplay(h.Start.Avatar) != true)
            throw new ReplayFormatException($"the content has no avatar \"{h.Start.Avatar}\"");
        scene.Step(FrameWriter.FirstStep);
        scene.Step(FrameWriter.FirstStep);
        switch (h.Kind)
        {
            case ReplayKind.Tutorial:
                break;
            case ReplayKind.Scenario:
                var biom = string.IsNullOrEmpty(h.Biom) ? null : content.Find<Biom>(h.Biom) ?? throw new ReplayFormatException($"the content has no biom \"{h.Biom}\"");
                var scenario = content.Find<Scenario>(h.Scenario!) ?? throw new ReplayFormatException($"the content has no scenario \"{h.Scenario}\"");
                GamePlayManager.Instance.SetPractice(biom, scenario);
                TutorialManager.Instance?.CompleteTutorial();
                break;
            default:
                TutorialManager.Instance?.CompleteTutorial();
                break;
        }
        var why = RunStartCapture.Apply(scene, h.Start);
        if (why != null) throw new ReplayFormatException($"its start cannot be set up: {why}");
        scene.Random.UseRunSeed(h.Seed);
        return player;
    }

    /// <summary>Plays one recorded frame; false when there is none left or playing failed.</summary>
    public bool StepFrame()
    {
        if (IsDone) return false;
        try { _frames.Next(); }
        catch (ReplayFormatException e)
        {
            Failure = e.Message;
            return false;
        }
        if (Frame == 0)
        {
            // The recording began with the press that started it; the run is started the same way here.
            if (!InputState.ClickShown(Scene, StartOperation, out var why)) Failure = $"the run cannot be started: {why}";
        }
        else Apply(_frames.Events);
        var before = _recorder?.LastRecording;
        Scene.Step(_frames.Step);
        if (Frame == 0 && _recorder is { IsRecording: false } && _recorder.LastRecording == before)
            Failure ??= "the run did not start in its first frame";
        if (_recorder?.LastRecording is { } again && again != before && Rerecorded == null)
        {
            Rerecorded = again;
            RerecordedEnd = Frame;
        }
        if (_frames.Checkpoint is uint expected && FirstDifference == null && ReplayRecorder.Checkpoint(Scene, _scratch) != expected)
            FirstDifference = Frame;
        Frame++;
        return Failure == null;
    }

    /// <summary>Plays every frame left, then ends the re-recording if the run did not end it itself.</summary>
    public void PlayToEnd()
    {
        while (StepFrame()) { }
        Finish();
    }

    /// <summary>Ends the re-recording where the frames ran out, as the recording itself was ended then.</summary>
    public void Finish()
    {
        if (Rerecorded != null || _recorder is not { IsRecording: true }) return;
        _recorder.End();
        Rerecorded = _recorder.LastRecording;
        RerecordedEnd = Frame - 1;
    }

    private void Apply(ReadOnlySpan<InputEvent> events)
    {
        var names = Header.Names;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.ControlDown: Scene.Input.Press(Scene, names[e.Name]); break;
                case InputEventKind.ControlUp: Scene.Input.Release(Scene, names[e.Name]); break;
                case InputEventKind.PointerDown: Scene.Input.PointerDown(Scene, e.Pointer, e.Point); break;
                case InputEventKind.PointerUp: Scene.Input.PointerUp(Scene, e.Pointer, e.Point); break;
                case InputEventKind.Operation: InputState.ClickShown(Scene, names[e.Name], out _); break;
                case InputEventKind.Invoke: Scene.Operations.Invoke(Scene, names[e.Name]); break;
                case InputEventKind.Pause: Scene.ApplicationPause(true); break;
                case InputEventKind.Resume: Scene.ApplicationPause(false); break;
            }
        }
    }
}
