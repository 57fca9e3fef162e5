namespace RingRun.Flow;

/// <summary>The win screen; it leads on to the coins offer, not straight to the menu.</summary>
public sealed class WinUI : UiScreen
{
    public void BackToMenuButton() => AnimatorReferencesManager.FireTrigger(DeathUI.GoToGetCoins);
}
