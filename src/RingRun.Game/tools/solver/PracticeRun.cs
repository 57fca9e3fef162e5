using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Replays;

namespace RingRun.Tools;

/// <summary>
/// One scenario played in the game itself, headless, from a clean start: a fresh scene on the
/// content, the player at the start angle with full health, the practice started from the
/// menu's PLAY in the biom's setting. The solver plays its plays here to prove them, and what
/// is played is recorded as a replay.
/// </summary>
public sealed class PracticeRun
{
    public const float FrameSeconds = 1f / 60;

    private bool _force, _spin;

    private PracticeRun(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    /// <summary>Frames played since PLAY (the first is the one PLAY started in).</summary>
    public int Frames { get; private set; }
    public int Hits => ReplayRecorder.Instance?.Hits ?? 0;

    /// <summary>Builds the scene and plays the frame that starts the practice. Like every scene, one at a time in a process.</summary>
    public static PracticeRun Start(ContentLibrary content, Biom? biom, Scenario scenario, float startAngle)
    {
        var scene = SceneLoader.Load(content, new SceneOptions(Seed: 1));
        scene.Screen.Width = 540;
        scene.Screen.Height = 960;
        var run = new PracticeRun(scene);
        if (ReplayRecorder.Instance != null) ReplayRecorder.Instance.Saving = false;
        scene.Step(FrameSeconds);
        scene.Step(FrameSeconds);
        TutorialManager.Instance?.CompleteTutorial();
        GamePlayManager.Instance.SetPractice(biom, scenario);
        if (PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerMovement>() is { } movement) movement.CurrentAngle = startAngle;
        if (!InputState.ClickShown(scene, ReplayPlayer.StartOperation, out var why))
            throw new InvalidOperationException($"the practice cannot be started: {why}");
        run.Step();
        return run;
    }

    /// <summary>Holds or lets go of force and spin from the next frame on, as a player's fingers would.</summary>
    public void Hold(bool force, bool spin)
    {
        if (force != _force) Toggle(Controls.Force, force);
        if (spin != _spin) Toggle(Controls.Spin, spin);
        _force = force;
        _spin = spin;
    }

    private void Toggle(string control, bool down)
    {
        if (down) Scene.Input.Press(Scene, control);
        else Scene.Input.Release(Scene, control);
    }

    public void Step()
    {
        Scene.Step(FrameSeconds);
        Frames++;
    }

    /// <summary>Ends the recording and returns the practice as a replay.</summary>
    public Replay Finish()
    {
        var recorder = ReplayRecorder.Instance ?? throw new InvalidOperationException("the scene records nothing");
        recorder.End();
        return recorder.LastRecording ?? throw new InvalidOperationException("the practice was not recorded");
    }
}
