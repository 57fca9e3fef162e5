using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// Carries out a game script against a scene. The runner owns the clock of a scripted run:
/// every frame is exactly <see cref="FrameSeconds"/>, so the same script gives the same
/// pictures. The host calls <see cref="Next"/> once per frame it draws.
/// </summary>
public sealed class GameScriptRunner
{
    public const float FrameSeconds = 1f / 60;

    private readonly Scene _scene;
    private readonly IReadOnlyList<GameScriptCommand> _commands;
    private int _next;
    private int _waitLeft;
    private readonly Action<float> _frame;

    /// <param name="frame">What one frame is, when more than the scene's step (a replay viewer plays its run too).</param>
    public GameScriptRunner(Scene scene, IReadOnlyList<GameScriptCommand> commands, Action<float>? frame = null)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _commands = commands ?? throw new ArgumentNullException(nameof(commands));
        _frame = frame ?? _scene.Step;
    }

    /// <summary>The file the last <see cref="GameScriptStep.Shot"/> asked for.</summary>
    public string ShotFile { get; private set; } = "";
    /// <summary>Frames the runner has stepped the scene.</summary>
    public int FramesRun { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Runs commands until one needs a frame: a wait steps the scene once, a shot asks for a
    /// picture. Throws <see cref="GameScriptException"/> naming the line of a command that fails.
    /// </summary>
    public GameScriptStep Next()
    {
        if (IsDone) return GameScriptStep.Done;
        if (_waitLeft > 0) return StepFrame();
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            switch (c.Verb)
            {
                case GameScriptVerb.Wait:
                    _waitLeft = c.Frames;
                    return StepFrame();
                case GameScriptVerb.Press:
                    if (!_scene.Input.Press(_scene, c.Argument))
                        throw new GameScriptException(c.Line, $"no usable control \"{c.Argument}\" is shown");
                    break;
                case GameScriptVerb.Release:
                    // Letting go of a control that has since vanished is what a player does too.
                    _scene.Input.Release(_scene, c.Argument);
                    break;
                case GameScriptVerb.Click:
                    Click(c);
                    break;
                case GameScriptVerb.Shot:
                    ShotFile = c.Argument;
                    return GameScriptStep.Shot;
                case GameScriptVerb.Quit:
                    IsDone = true;
                    return GameScriptStep.Done;
            }
        }
        IsDone = true;
        return GameScriptStep.Done;
    }

    /// <summary>Runs the whole script without drawing; each shot is handed to <paramref name="shot"/> if given.</summary>
    public void RunToEnd(Action<string>? shot = null)
    {
        GameScriptStep step;
        while ((step = Next()) != GameScriptStep.Done)
            if (step == GameScriptStep.Shot) shot?.Invoke(ShotFile);
    }

    private GameScriptStep StepFrame()
    {
        _waitLeft--;
        _frame(FrameSeconds);
        FramesRun++;
        return GameScriptStep.Frame;
    }

    // Same rule as the headless harness: only a shown, usable button, as the player would click it.
    private void Click(GameScriptCommand c)
    {
        if (!InputState.ClickShown(_scene, c.Argument, out var why))
            throw new GameScriptException(c.Line, $"cannot click \"{c.Argument}\": {why}");
    }
}
