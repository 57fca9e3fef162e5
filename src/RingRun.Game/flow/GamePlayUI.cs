using System.Collections;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The run's screen: the force and spin controls, the counters and the between-biom message.</summary>
public sealed class GamePlayUI : UiScreen
{
    private TextLabel? _btwBiomMessage;

    /// <summary>Shows the message for <paramref name="duration"/> seconds of scaled time.</summary>
    public void ShowBtwBiomMessage(string message, float duration)
    {
        if (_btwBiomMessage == null) return;
        _btwBiomMessage.Text = message;
        _btwBiomMessage.GameObject.SetActive(true);
        if (IsActiveAndEnabled) StartRoutine(HideMessageAfter(duration));
    }

    private IEnumerator HideMessageAfter(float duration)
    {
        yield return new WaitSeconds(duration);
        if (_btwBiomMessage != null) _btwBiomMessage.GameObject.SetActive(false);
    }
}
