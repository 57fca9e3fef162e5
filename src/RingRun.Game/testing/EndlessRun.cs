using RingRun.Player;

namespace RingRun.Testing;

/// <summary>
/// Keeps a real run going for as long as it is driven: the player cannot be hurt, and a won
/// run goes the player's quickest way on (the win screen, the coins screen's PLAY AGAIN) and
/// starts again at once, so the run's screen is what is shown. Call <see cref="Frame"/> before every frame.
/// </summary>
public sealed class EndlessRun(HeadlessGame game)
{
    public int Restarts { get; private set; }

    public void Frame()
    {
        var states = game.Scene.StateMachine!;
        if (states.IsIn("Menu")) game.Invoke("MenuUI.StartButton");
        else if (states.IsIn("Win")) { game.Invoke("WinUI.BackToMenuButton"); Restarts++; }
        else if (states.IsIn("GetCoins")) game.Invoke("GetCoinsUI.PlayAgainButton");
        var player = PlayerManager.Instance.CurrentPlayer;
        var immortality = player is { IsAlive: true } ? player.GetComponent<PlayerImmortality>() : null;
        if (immortality is { IsImmortal: false }) immortality.TriggerImmortality(1e9f);
    }
}
