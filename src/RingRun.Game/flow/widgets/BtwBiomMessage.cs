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
    /// The routine's body is one of the widget's own, used again once it has ended.
    /// </summary>
    public IEnumerator ShowMessage(string message, float duration)
    {
        var showing = _free.Count > 0 ? _free.Pop() : new Showing(this);
        return showing.Begin(message, duration);
    }

    private readonly Stack<Showing> _free = new();

    /// <summary>Show, wait the duration, hide unless another message came since.</summary>
    private sealed class Showing(BtwBiomMessage widget) : IEnumerator
    {
        private string _message = "";
        private float _duration;
        private int _shown;
        private int _step;

        public IEnumerator Begin(string message, float duration)
        {
            _message = message;
            _duration = duration;
            _step = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    widget._text ??= widget.GetComponent<TextLabel>();
                    if (widget._text != null) widget._text.Text = _message;
                    _shown = ++widget._shown;
                    widget.GameObject.SetActive(true);
                    Current = WaitSeconds.Of(_duration);
                    return true;
                case 1:
                    if (_shown == widget._shown) widget.GameObject.SetActive(false);
                    End();
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>Stopped with the screen: the body is free again.</summary>
        public void Dispose()
        {
            if (_step is > 0 and < 2) End();
        }

        private void End()
        {
            _step = 2;
            Current = null;
            widget._free.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }
}
