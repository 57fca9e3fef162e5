using System.Numerics;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// A counter or an icon that swells for a moment and settles back when its value goes up (a
/// coin taken, a heart healed). Counted in unscaled time, so a pop finishes behind the pause.
/// With reduced motion it stays its size.
/// </summary>
public sealed class UiPop : Component
{
    private float _grow = 0.45f;
    private float _seconds = 0.28f;
    private UiRect? _rect;
    private TextLabel? _label;
    private Vector2 _size;
    private float _fontSize;
    private float _left = -1;

    public bool IsPopping => _left > 0;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        _label = GetComponent<TextLabel>();
        _size = _rect?.Size ?? default;
        _fontSize = _label?.FontSize ?? 0;
    }

    public void Pop()
    {
        if (!Scene.Settings.ReducedMotion) _left = _seconds;
    }

    protected override void LateUpdate()
    {
        if (_left < 0) return;
        _left -= Time.UnscaledDeltaTime;
        var t = _left <= 0 ? 0 : _left / _seconds;
        // Up fast, down slowly: the swell peaks a quarter of the way in.
        var swell = 1 + _grow * (t > 0.75f ? (1 - t) * 4 : t / 0.75f);
        if (_left <= 0)
        {
            swell = 1;
            _left = -1;
        }
        if (_rect != null) _rect.Size = _size * swell;
        if (_label != null) _label.FontSize = _fontSize * swell;
    }

    protected override void OnDisable()
    {
        _left = -1;
        if (_rect != null) _rect.Size = _size;
        if (_label != null) _label.FontSize = _fontSize;
    }
}
