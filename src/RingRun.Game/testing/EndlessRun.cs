using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Services;

namespace RingRun.Testing;

/// <summary>
/// Keeps a real run going for as long as it is driven: the player cannot be hurt, and a won
/// run goes the player's quickest way on (the win screen, the coins screen's PLAY AGAIN, the
/// house advert's SKIP) and starts again at once, so the run's screen is what is shown. Force
/// and spin, when asked, are held as a player holds a key: pressed once, and again only when
/// something let them go.
/// Call <see cref="Frame"/> before every frame.
/// </summary>
public sealed class EndlessRun(Scene scene, bool force = false, bool spin = false)
{
    public int Restarts { get; private set; }

    public void Frame()
    {
        var states = scene.StateMachine!;
        if (states.IsIn("Menu")) Invoke("MenuUI.StartButton");
        else if (states.IsIn("Win")) { Invoke("WinUI.BackToMenuButton"); Restarts++; }
        else if (states.IsIn("GetCoins")) Invoke("GetCoinsUI.PlayAgainButton");
        // The next run waits for the interstitial of the last; nobody else would close it.
        else if (states.IsIn("Replay") && UiModal.Top(scene) is { } modal && modal.GetComponent<HouseAdCard>() != null) Invoke("HouseAdCard.CloseButton");
        var player = PlayerManager.Instance.CurrentPlayer;
        var immortality = player is { IsAlive: true } ? player.GetComponent<PlayerImmortality>() : null;
        if (immortality is { IsImmortal: false }) immortality.TriggerImmortality(1e9f);
        if (InputManager.Instance is not { } input) return;
        if (force && !input.MovementHeld) scene.Input.Press(scene, "force");
        if (spin && !input.RotationHeld) scene.Input.Press(scene, "spin");
    }

    private void Invoke(string operation)
    {
        if (!scene.Operations.Invoke(scene, operation)) throw new InvalidOperationException($"operation \"{operation}\" could not be run (see the log)");
    }
}
