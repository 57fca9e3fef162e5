using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// A screen that offers one rewarded video (the death screen's reborn, the coins screen's
/// multiplier): which of its two panels shows, one subscription however often the offer is
/// pressed, and a reward that counts only while the screen is still up.
/// </summary>
public abstract class RewardedOfferScreen : UiScreen
{
    private GameObject? _rewardedIsEnagbleUI;
    private GameObject? _rewardedIsNotEnagbleUI;
    private string _rewardedAdName;

    protected RewardedOfferScreen(string rewardedAdName) => _rewardedAdName = rewardedAdName;

    public bool OfferShown => _rewardedIsEnagbleUI is { ActiveSelf: true };

    /// <summary>Shows the offer when its video is loaded and the screen's own condition holds, else the panel that leads on.</summary>
    protected void ChooseOffer(bool wanted) => ShowOffer(wanted && AdMobManager.Instance.IsLoaded(_rewardedAdName));

    protected void ShowOffer(bool offer)
    {
        _rewardedIsEnagbleUI?.SetActive(offer);
        _rewardedIsNotEnagbleUI?.SetActive(!offer);
    }

    /// <summary>Asks for the video, with <paramref name="reward"/> to be called when it is earned.</summary>
    protected void AskForVideo(Action reward)
    {
        // A video closed early leaves its subscription, and a second one would pay the next reward twice.
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, reward);
        AdMobManager.Instance.SubscribeToRewarded(_rewardedAdName, reward);
        AdMobManager.Instance.ShowAd(_rewardedAdName);
    }

    /// <summary>
    /// The reward arrived: the subscription ends. False when the screen has gone meanwhile (the
    /// offer declined, the run banked), and the reward must not reach a later run.
    /// </summary>
    protected bool TakeReward(Action reward)
    {
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, reward);
        return IsActiveAndEnabled;
    }
}
