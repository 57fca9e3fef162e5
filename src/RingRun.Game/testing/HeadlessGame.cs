using RingRun.Engine;

namespace RingRun.Testing;

/// <summary>
/// The game without a window, for tests, tools, the scripted driver and the benchmark: load
/// a content folder, press and release controls, click shown buttons, advance frames, read the
/// scene. Only one game is live at a time in a process: loading clears the managers' statics.
/// </summary>
public sealed class HeadlessGame
{
    private HeadlessGame(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public IReadOnlyList<string> Log => Scene.Log.Lines;

    public static HeadlessGame Load(string contentDir, string? dataDir = null, int? seed = null) =>
        new(GameBoot.Load(contentDir, dataDir, seed));

    public void Step(int frames = 1, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++) Scene.Step(dt);
    }

    /// <summary>Holds down a named control ("force", "spin"); throws when no such control is shown.</summary>
    public void Press(string control)
    {
        if (!Scene.Input.Press(Scene, control))
            throw new InvalidOperationException($"no usable control \"{control}\" is shown");
    }

    public void Release(string control) => Scene.Input.Release(Scene, control);

    /// <summary>Presses and lets go at once, as a key tapped (Enter, Esc, an arrow).</summary>
    public void Key(string action)
    {
        Press(action);
        Release(action);
    }

    /// <summary>
    /// A press and its release both arriving before the next frame, as a host delivers a tap
    /// shorter than a frame; nothing happens until <see cref="Step"/>.
    /// </summary>
    public void TapBetweenFrames(string action)
    {
        Scene.Input.Edges.Action(action, true);
        Scene.Input.Edges.Action(action, false);
    }

    /// <summary>The current state and the top modal screen ("-" when none), e.g. "Menu/QuitConfirm".</summary>
    public string Where => $"{Scene.StateMachine?.Current?.Name ?? "-"}/{UiModal.Top(Scene)?.Name ?? "-"}";

    /// <summary>
    /// Clicks the shown, usable button bound to the operation ("MenuUI.StartButton"), as a
    /// player would; throws when there is none, saying why, so a test never passes through a
    /// button the player could not reach.
    /// </summary>
    public void Click(string operation)
    {
        if (!InputState.ClickShown(Scene, operation, out var why))
            throw new InvalidOperationException($"cannot click \"{operation}\": {why}");
    }

    /// <summary>Calls the operation directly, whatever is shown: a designer's shortcut, not a player's click.</summary>
    public void Invoke(string operation)
    {
        Scene.Recorder?.Invoke(operation);
        if (!Scene.Operations.Invoke(Scene, operation))
            throw new InvalidOperationException($"operation \"{operation}\" could not be run (see the log)");
    }

    /// <summary>The player's settings the scene runs with.</summary>
    public Settings Settings() => Scene.Settings;

    public T? Find<T>() where T : class => Scene.FindObjectOfType<T>(includeInactive: true);
    public List<T> FindAll<T>() where T : class => Scene.FindObjectsOfType<T>(includeInactive: true);
    public void Pause(bool paused) => Scene.ApplicationPause(paused);
}
