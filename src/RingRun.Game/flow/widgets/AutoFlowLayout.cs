using System.Numerics;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// Sizes its grid's cells every frame so that n square cells per row and per column (n the
/// grid's constraint count) fit the widget's rectangle on its tighter axis.
/// </summary>
public sealed class AutoFlowLayout : Component
{
    private UiGridLayout? _gridLayout;
    private UiRect? _rectArea;

    // Fitted when shown too, so the first frame on screen has the right cells.
    protected override void OnEnable()
    {
        Fit();
        _gridLayout?.Layout();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        _gridLayout = GetComponent<UiGridLayout>();
        _rectArea = GetComponent<UiRect>();
        if (_gridLayout == null || _rectArea == null) return;
        var (_, _, w, h) = _rectArea.CanvasRect;
        var n = Math.Max(1, _gridLayout.ConstraintCount);
        int gaps = n - 1;
        var ph = _gridLayout.PaddingLeft + _gridLayout.PaddingRight;
        var pv = _gridLayout.PaddingTop + _gridLayout.PaddingBottom;
        var width = (w - ph - gaps * _gridLayout.Spacing.X) / n;
        var height = (h - pv - gaps * _gridLayout.Spacing.Y) / n;
        var c = MathF.Min(width, height);
        _gridLayout.CellSize = new Vector2(c, c);
    }
}
