using RingRun.Testing;

/// <summary>What the benchmark measures: a setup once, then something done before each frame.</summary>
internal sealed record BenchCase(string Name, Action<HeadlessGame> Setup, Action<HeadlessGame, int> Frame)
{
}

internal static class BenchCases
{
    private static void StartEndlessRun(HeadlessGame game)
    {
        game.Step();
        KeepRunning(game);
    }

    /// <summary>The player cannot be hurt, and a run that was won starts again from the menu.</summary>
    private static void KeepRunning(HeadlessGame game)
    {
        if (game.Scene.StateMachine!.IsIn("Menu")) game.Click("MenuUI.StartButton");
        var player = RingRun.Player.PlayerManager.Instance.CurrentPlayer;
        var immortality = player is { IsAlive: true } ? player.GetComponent<RingRun.Player.PlayerImmortality>() : null;
        if (immortality is { IsImmortal: false }) immortality.TriggerImmortality(1e9f);
    }

    public static readonly BenchCase[] All =
    [
        new("idle scene", _ => { }, (_, _) => { }),
        // A run that never ends: the player cannot be hurt, force is pressed and let go in turns.
        new("run, force in turns", StartEndlessRun, (g, frame) =>
        {
            KeepRunning(g);
            if (frame % 240 == 0) g.Scene.Input.Press(g.Scene, "force");
            else if (frame % 240 == 120) g.Scene.Input.Release(g.Scene, "force");
        }),
        new("run, spin held", StartEndlessRun, (g, _) =>
        {
            KeepRunning(g);
            g.Scene.Input.Press(g.Scene, "spin");
        }),
    ];
}
