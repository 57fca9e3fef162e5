using System.Collections;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The message between bioms, shown for a while of scaled game time.</summary>
public sealed class BtwBiomMessage : Component
{
    private TextLabel? _text;

    protected override void Awake() => _text ??= GetComponent<TextLabel>();

    /// <summary>The message shown last.</summary>
    public string Text => _text?.Text ?? "";

    public IEnumerator ShowMessage(string message, float duration)
    {
        _text ??= GetComponent<TextLabel>();
        if (_text != null) _text.Text = message;
        GameObject.SetActive(true);
        yield return new WaitSeconds(duration);
        GameObject.SetActive(false);
    }
}
