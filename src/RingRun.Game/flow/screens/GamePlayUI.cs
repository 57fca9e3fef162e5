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
    // The hint put away while a screen (pause, settings, a question) covers the run; shown again when it is gone.
    private GameObject? _coveredHand;
    private BtwBiomMessage? _btwBiomMessage;
    private TextLabel? _countdownText;
    private float _messageEndsAt;
    // Seconds of scaled time a message cut short by the screen going away still had; below 0: none.
    private float _messageLeft = -1;

    protected override void Awake() => _btwBiomMessage = GetComponentInChildren<BtwBiomMessage>(includeInactive: true);

    /// <summary>
    /// Shown again (a reborn after the death screen): a message cut short finishes its time,
    /// and one whose time has passed is hidden instead of staying up for good.
    /// </summary>
    protected override void OnEnable()
    {
        var message = _btwBiomMessage;
        var left = _messageLeft;
        _messageLeft = -1;
        if (message == null || !message.GameObject.ActiveSelf) return;
        if (left > 0) RunRoutine(message.ShowMessage(message.Text, left));
        else message.GameObject.SetActive(false);
    }

    protected override void OnDisable() =>
        _messageLeft = _btwBiomMessage is { GameObject.ActiveSelf: true } ? _messageEndsAt - Time.Time : -1;

    /// <summary>The 3-2-1 before a paused run goes on; null hides it.</summary>
    public void ShowCountdown(string? text)
    {
        if (_countdownText == null) return;
        if (text != null) _countdownText.Text = text;
        _countdownText.GameObject.SetActive(text != null);
    }

    public string? CountdownShown => _countdownText is { GameObject.ActiveSelf: true } c ? c.Text : null;

    /// <summary>True while a run or the tutorial plays or counts down (set by their states' hooks): losing focus then pauses.</summary>
    public bool InRun { get; set; }

    public void PauseButton() => AnimatorReferencesManager.FireTrigger(PausePressed);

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
        _messageEndsAt = Time.Time + duration;
        RunRoutine(_btwBiomMessage.ShowMessage(message, duration));
    }

    public void ShowOnlyForceButton()
    {
        foreach (var o in _nonTutorialUi) o?.SetActive(false);
        _spinButton?.SetActive(false);
        HideHands();
    }

    /// <summary>Everything a run shows, and nothing of the tutorial or the count.</summary>
    public void ShowRunUi()
    {
        ShowAllUi();
        ShowControllButtons();
        ShowCountdown(null);
    }

    /// <summary>Both hints away: a lesson's hint lasts only while that lesson is played.</summary>
    public void HideHands()
    {
        _coveredHand = null;
        _leftHand?.SetActive(false);
        _rightHand?.SetActive(false);
    }

    // A hint under the pause screen's buttons would read through their plates as if it were theirs.
    protected override void LateUpdate()
    {
        var covered = UiModal.Top(Scene) != null;
        if (covered)
        {
            var shown = _leftHand is { ActiveSelf: true } ? _leftHand : _rightHand is { ActiveSelf: true } ? _rightHand : null;
            if (shown == null) return;
            _coveredHand = shown;
            shown.SetActive(false);
        }
        else if (_coveredHand is { } hand)
        {
            _coveredHand = null;
            hand.SetActive(true);
            hand.GetComponent<ClipAnimation>()?.Play();
        }
    }

    public void ShowControllButtons() => _spinButton?.SetActive(true);

    public void ShowAllUi()
    {
        foreach (var o in _nonTutorialUi) o?.SetActive(true);
        HideHands();
    }

    public void ShowHand(bool isLeft)
    {
        var hand = isLeft ? _leftHand : _rightHand;
        if (hand == null) return;
        // The spin hint never points at a spin control that is not shown.
        if (!isLeft && _spinButton is { ActiveSelf: false }) return;
        if (UiModal.Top(Scene) != null) { _coveredHand = hand; return; }
        hand.SetActive(true);
        hand.GetComponent<ClipAnimation>()?.Play();
    }
}
