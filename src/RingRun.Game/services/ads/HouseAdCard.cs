using System.Globalization;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The full-window card a house advert plays on. It is a modal screen: while it is shown,
/// input reaches only its close button. The countdown and the button's label follow the
/// advert; the rest of the card is the scene's. While a rewarded video still plays, Enter
/// does nothing (the default is to keep watching) and only Esc or a click skips it; once
/// there is nothing left to lose, Enter closes it.
/// </summary>
public sealed class HouseAdCard : Component, IPlayerTexts
{
    private TextLabel? _countdownText;
    private TextLabel? _closeText;
    private TextLabel? _kindText;
    private string _rewardedKind = "REWARDED VIDEO";
    private string _interstitialKind = "A WORD FROM OURSELVES";
    private string _rewardedCountdown = "reward in {0} s";
    private string _interstitialCountdown = "ends in {0} s";
    private string _rewardedWatched = "reward earned!";
    private string _interstitialWatched = "thanks for watching";
    private string _rewardedSkip = "SKIP (NO REWARD)";
    private string _skip = "SKIP";
    private string _close = "CLOSE";

    private HouseAdNetwork? _network;
    private string[] _rewardedLines = [];
    private string[] _interstitialLines = [];

    public string Countdown => _countdownText?.Text ?? "";
    public string CloseLabel => _closeText?.Text ?? "";

    internal void Open(HouseAdNetwork network, bool rewarded)
    {
        _network = network;
        if (_kindText != null) _kindText.Text = rewarded ? _rewardedKind : _interstitialKind;
        if (_closeText != null) _closeText.Text = rewarded ? _rewardedSkip : _skip;
        SetCloseIsDefault(!rewarded);
        GameObject.SetActive(true);
    }

    private void SetCloseIsDefault(bool isDefault)
    {
        var close = GetComponentInChildren<Button>(includeInactive: true);
        if (close != null) close.Control = isDefault ? "confirm back" : "back";
    }

    internal void ShowCountdown(int seconds, bool rewarded)
    {
        if (_countdownText == null || seconds < 0) return;
        // Each line is made once per number, so a playing advert builds no text per frame.
        ref var lines = ref rewarded ? ref _rewardedLines : ref _interstitialLines;
        if (lines.Length <= seconds) Array.Resize(ref lines, seconds + 1);
        lines[seconds] ??= string.Format(CultureInfo.InvariantCulture, rewarded ? _rewardedCountdown : _interstitialCountdown, seconds);
        _countdownText.Text = lines[seconds];
    }

    internal void ShowWatched(bool rewarded)
    {
        if (_countdownText != null) _countdownText.Text = rewarded ? _rewardedWatched : _interstitialWatched;
        if (_closeText != null) _closeText.Text = _close;
        SetCloseIsDefault(true);
    }

    public void ListPlayerTexts(List<(string Field, string Text, TextLabel? Label)> into)
    {
        into.Add((nameof(_rewardedKind), _rewardedKind, _kindText));
        into.Add((nameof(_interstitialKind), _interstitialKind, _kindText));
        into.Add((nameof(_rewardedCountdown), string.Format(CultureInfo.InvariantCulture, _rewardedCountdown, 88), _countdownText));
        into.Add((nameof(_interstitialCountdown), string.Format(CultureInfo.InvariantCulture, _interstitialCountdown, 88), _countdownText));
        into.Add((nameof(_rewardedWatched), _rewardedWatched, _countdownText));
        into.Add((nameof(_interstitialWatched), _interstitialWatched, _countdownText));
        into.Add((nameof(_rewardedSkip), _rewardedSkip, _closeText));
        into.Add((nameof(_skip), _skip, _closeText));
        into.Add((nameof(_close), _close, _closeText));
    }

    internal void Hide() => GameObject.SetActive(false);

    /// <summary>Bound to the card's close button.</summary>
    public void CloseButton() => _network?.Close();
}
