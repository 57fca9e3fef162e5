using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>
/// The run's screen: the force and spin controls (bound to the input flags in the scene),
/// the counters, the pause button, the tutorial's hands and the between-biom message.
/// </summary>
public sealed class GamePlayUI : UiScreen
{
    [Trigger] public const string PausePressed = "PausePressed";

    private List<GameObject?> _nonTutorialUi = new();
    private GameObject? _spinButton;
    private GameObject? _leftHand;
    private GameObject? _rightHand;
    private BtwBiomMessage? _btwBiomMessage;

    protected override void Awake() => _btwBiomMessage = GetComponentInChildren<BtwBiomMessage>(includeInactive: true);

    /// <summary>True while the game-play state is current (set by its hook).</summary>
    public bool InRun { get; set; }

    public void PauseButton() => AnimatorReferencesManager.Instance.gameStates?.SetTrigger(PausePressed);

    // A desktop window that loses focus mid-run would let the run go on unseen: pause it as the button would.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && InRun) PauseButton();
    }

    /// <summary>Three points of damage: with the default health the run ends at once, unless invulnerable.</summary>
    public void Die() => PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Damage(3);

    /// <summary>Shows the message for <paramref name="duration"/> seconds of scaled time; the routine is the screen's, so it ends if the screen is hidden.</summary>
    public void ShowBtwBiomMessage(string message, float duration)
    {
        if (_btwBiomMessage == null || !IsActiveAndEnabled) return;
        StartRoutine(_btwBiomMessage.ShowMessage(message, duration));
    }

    public void ShowOnlyForceButton()
    {
        foreach (var o in _nonTutorialUi) o?.SetActive(false);
        _spinButton?.SetActive(false);
    }

    public void ShowControllButtons() => _spinButton?.SetActive(true);

    public void ShowAllUi()
    {
        foreach (var o in _nonTutorialUi) o?.SetActive(true);
        _leftHand?.SetActive(false);
        _rightHand?.SetActive(false);
    }

    public void ShowHand(bool isLeft)
    {
        var hand = isLeft ? _leftHand : _rightHand;
        if (hand == null) return;
        hand.SetActive(true);
        hand.GetComponent<ClipAnimation>()?.Play();
    }
}
