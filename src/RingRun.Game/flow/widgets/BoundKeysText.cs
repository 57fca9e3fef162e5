using System.Text;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// A label that names the keys the player has bound: its text is <c>_template</c> with
/// {force}, {spin} and {pause} replaced by their keys ("Space", "Shift") and {force-pad},
/// {spin-pad} and {pause-pad} by their pad buttons ("pad LT"). Rewritten when a binding
/// changes, never otherwise.
/// </summary>
public sealed class BoundKeysText : Component
{
    private string _template = "";
    private TextLabel? _label;
    private int _shownVersion = -1;

    protected override void Awake() => _label = GetComponent<TextLabel>();

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        if (_shownVersion != Scene.Settings.Version) Refresh();
    }

    public void Refresh()
    {
        _shownVersion = Scene.Settings.Version;
        if (_label == null || _template.Length == 0) return;
        var text = Fill(_template, Scene.Settings.Controls);
        if (text != _label.Text) _label.Text = text;
    }

    /// <summary>The template with the bindings' names in place of their tokens; an unknown token stays as it is.</summary>
    public static string Fill(string template, InputBindings controls)
    {
        var text = new StringBuilder(template.Length + 16);
        var at = 0;
        while (at < template.Length)
        {
            var open = template.IndexOf('{', at);
            var close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                text.Append(template, at, template.Length - at);
                break;
            }
            text.Append(template, at, open - at);
            var token = template.AsSpan(open + 1, close - open - 1);
            var pad = token.EndsWith("-pad", StringComparison.Ordinal);
            var action = pad ? token[..^4] : token;
            string? name = null;
            foreach (var bindable in InputBindings.Bindable)
                if (action.SequenceEqual(bindable)) name = pad ? controls.PadText(bindable) : controls.KeyText(bindable);
            text.Append(name ?? template.Substring(open, close - open + 1));
            at = close + 1;
        }
        return text.ToString();
    }
}
