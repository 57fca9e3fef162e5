/*
 * Passes the shop's buttons on: closing only fires a trigger, so hiding the screen is left to the
 * state machine.
 */
using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>The avatar shop.</summary>
public sealed class AvatarsUI : UiScreen
{
    [Trigger] public const string AvatarsClosePressed = "AvatarsClosePressed";

    public void AvatarsCloseButton() => AnimatorReferencesManager.FireTrigger(AvatarsClosePressed);

    public void BuyRandomButton() => AvatarsManager.Instance.BuyNext();
}
