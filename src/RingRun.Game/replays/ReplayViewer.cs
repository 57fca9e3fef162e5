using System.Globalization;
using System.Numerics;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// Shows a replay at real speed, or two or four times it, with pause, a step of one frame and
/// leave. The replay plays in a scene of its own; the controls are a small screen of their own
/// (<see cref="Controls"/>) that takes the devices' input, so nothing a viewer presses reaches
/// the recorded run. A host draws <see cref="Scene"/>, then <see cref="Controls"/> over it.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly int[] Speeds = [1, 2, 4];
    // Behind by more than this (a stall), the viewer skips ahead rather than racing to catch up.
    private const double MaxOwed = 0.25;

    private readonly ReplayPlayer _player;
    private readonly TextLabel _status;
    private readonly TextLabel _title;
    private readonly TextLabel _pauseLabel;
    private readonly TextLabel _speedLabel;
    private double _owed;
    private int _speed;
    private float _lastStep = FrameWriter.FirstStep;
    private string _shownStatus = "";

    private ReplayViewer(ReplayPlayer player, string title)
    {
        _player = player;
        // Its own buttons are shown as the run is: larger text reaches them too.
        Controls = new Scene(ContentLibrary.Empty(GameBoot.Setup())) { Settings = player.Scene.Settings };
        // Below the run's own score and hearts, above the orbit: both stay in sight.
        var bar = Rect(Controls.CreateObject("ReplayBar"), new(0.5f, 0), new(0.5f, 0), new(0, 232), new(1040, 214));
        bar.GameObject.AddComponent(new UiImage { Color = new Color(0.03f, 0.03f, 0.09f, 0.88f), CornerRadius = 40, SortingOrder = 500 });
        bar.GameObject.AddComponent<UiModal>();
        bar.GameObject.AddComponent(new ReplayControls { Viewer = this });
        _title = Label(bar, "Title", new(0, 12), new(1000, 44), 32, title);
        _status = Label(bar, "Status", new(0, 56), new(1000, 40), 30, "");
        _pauseLabel = Button(bar, "Pause", -384, "PAUSE", "ReplayControls.PauseButton", $"{Engine.Controls.Confirm} {Engine.Controls.Force} {Engine.Controls.Pause}");
        Button(bar, "Step", -128, "STEP", "ReplayControls.StepButton", Engine.Controls.Step);
        _speedLabel = Button(bar, "Speed", 128, "x1", "ReplayControls.SpeedButton", Engine.Controls.Faster);
        Button(bar, "Leave", 384, "LEAVE", "ReplayControls.LeaveButton", Engine.Controls.Back);
        UpdateStatus();
    }

    /// <summary>
    /// Opens a replay file on the content; null with the reason when it cannot be shown. It is
    /// shown with a copy of <paramref name="settings"/> (reduced motion, colours, text size), which
    /// what the recorded player changed in the settings may alter, never the player's own.
    /// </summary>
    public static ReplayViewer? Open(ContentLibrary content, string file, out string error, Settings? settings = null)
    {
        try
        {
            var replay = Replay.Load(file);
            var fingerprint = ContentFingerprint.Of(content);
            if (fingerprint != replay.Header.Content)
            {
                error = $"{file} was recorded on other content than {content.Root}: it would not play as it was played";
                return null;
            }
            var player = ReplayPlayer.Start(content, replay, settings?.CopyInMemory());
            error = "";
            return new ReplayViewer(player, Title(replay.Header));
        }
        catch (ReplayFormatException e)
        {
            error = $"{file}: {e.Message}";
            return null;
        }
    }

    /// <summary>The recorded run's scene, to draw.</summary>
    public Scene Scene => _player.Scene;
    /// <summary>The viewer's own controls: drawn over the run, given the devices' input.</summary>
    public Scene Controls { get; }
    public ReplayPlayer Player => _player;
    public bool Paused { get; private set; }
    /// <summary>Frames stepped one at a time so far.</summary>
    public int StepsTaken { get; private set; }
    public int Speed => Speeds[_speed];
    public bool AtEnd => _player.IsDone;
    public bool LeaveRequested { get; private set; }
    public string Status => _status.Text;

    /// <summary>One host frame of <paramref name="realSeconds"/>: the controls take their input, then the run catches up with real time.</summary>
    public void Update(float realSeconds)
    {
        Controls.Step(realSeconds);
        if (Paused || AtEnd)
        {
            _owed = 0;
        }
        else
        {
            _owed = Math.Min(_owed + realSeconds * (double)Speed, MaxOwed * Speed);
            while (_owed > 0 && !AtEnd)
            {
                PlayOne();
                _owed -= _lastStep;
            }
        }
        UpdateStatus();
    }

    public void TogglePause()
    {
        if (AtEnd) return;
        Paused = !Paused;
        _pauseLabel.Text = Paused ? "PLAY" : "PAUSE";
    }

    /// <summary>One recorded frame forward; the replay pauses first if it was running.</summary>
    public void StepOnce()
    {
        if (!Paused) TogglePause();
        if (AtEnd) return;
        PlayOne();
        StepsTaken++;
        UpdateStatus();
    }

    public void NextSpeed()
    {
        _speed = (_speed + 1) % Speeds.Length;
        _speedLabel.Text = "x" + Speed.ToString(CultureInfo.InvariantCulture);
    }

    public void Leave() => LeaveRequested = true;

    private void PlayOne()
    {
        _player.StepFrame();
        _lastStep = Math.Max(_player.Scene.Clock.UnscaledDeltaTime, 1e-4f);
        if (AtEnd)
        {
            // Screens shown in the last frame fill in their numbers at their first update: give them
            // that, with no time passing, so the end looks as the player saw it.
            _player.Scene.Step(0);
            _player.Scene.Step(0);
            _pauseLabel.Text = "END";
            if (_player.Failure != null) _player.Scene.Log.Error("replay: " + _player.Failure);
        }
    }

    /// <summary>What the bar says the replay is, short enough for its line.</summary>
    public static string Title(ReplayHeader h)
    {
        var what = h.Kind switch
        {
            ReplayKind.Scenario => "scenario " + h.Scenario,
            ReplayKind.Tutorial => "tutorial",
            _ => "run",
        };
        return string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  {what} by {h.Player}: {h.Outcome.ToString().ToLowerInvariant()}, score {(int)h.Score}");
    }

    private void UpdateStatus()
    {
        var h = _player.Header;
        var now = _player.Frame;
        var state = AtEnd ? (_player.Failure != null ? "STOPPED: " + _player.Failure : "END") : Paused ? "PAUSED" : "x" + Speed.ToString(CultureInfo.InvariantCulture);
        var text = string.Create(CultureInfo.InvariantCulture, $"{state}   frame {now} / {h.Frames}");
        if (text == _shownStatus) return;
        _shownStatus = text;
        _status.Text = text;
    }

    private static UiRect Rect(GameObject obj, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = obj.AddComponent(new UiRect { Anchor = anchor, Pivot = pivot, Position = position, Size = size });
        return (UiRect)r;
    }

    private TextLabel Label(UiRect parent, string name, Vector2 position, Vector2 size, float fontSize, string text)
    {
        var obj = Controls.CreateObject(name, parent.Transform);
        Rect(obj, new(0.5f, 0), new(0.5f, 0), position, size);
        return (TextLabel)obj.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Color = Color.White, Align = TextAlign.Center, SortingOrder = 510 });
    }

    private TextLabel Button(UiRect parent, string name, float x, string text, string operation, string controls)
    {
        var obj = Controls.CreateObject(name, parent.Transform);
        Rect(obj, new(0.5f, 0), new(0.5f, 0), new(x * 0.95f, 104), new(224, 92));
        obj.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.18f), CornerRadius = 46, SortingOrder = 505 });
        obj.AddComponent(new Button { OnClick = operation, Control = controls });
        var label = Controls.CreateObject("Label", obj.Transform);
        Rect(label, new(0.5f, 0.5f), new(0.5f, 0.5f), default, new(224, 92));
        return (TextLabel)label.AddComponent(new TextLabel { Text = text, FontSize = 40, Color = Color.White, Align = TextAlign.Center, SortingOrder = 510 });
    }
}

/// <summary>The replay viewer's buttons: what they do is the viewer's.</summary>
public sealed class ReplayControls : Component
{
    public ReplayViewer? Viewer { get; init; }

    public void PauseButton() => Viewer?.TogglePause();
    public void StepButton() => Viewer?.StepOnce();
    public void SpeedButton() => Viewer?.NextSpeed();
    public void LeaveButton() => Viewer?.Leave();
}
