using System.Collections;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The message between bioms, shown for a while of scaled game time.</summary>
public sealed class BtwBiomMessage : Component
{
    private TextLabel? _text;
    private int _shown;

    protected override void Awake() => _text ??= GetComponent<TextLabel>();

    /// <summary>The message shown last.</summary>
    public string Text => _text?.Text ?? "";

    /// <summary>
    /// Shows the message for the duration of scaled time. A message shown meanwhile replaces it
    /// and keeps its own time: an earlier message ending does not take a later one away.
    /// </summary>
    public IEnumerator ShowMessage(string message, float duration)
    {
        _text ??= GetComponent<TextLabel>();
        if (_text != null) _text.Text = message;
        var shown = ++_shown;
        GameObject.SetActive(true);
        yield return new WaitSeconds(duration);
        if (shown == _shown) GameObject.SetActive(false);
    }
}
