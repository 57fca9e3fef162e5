using System.Globalization;
using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the coins collected in the current run.</summary>
public sealed class CollectedCurrencyUpdater : Component
{
    private TextLabel? _currencyText;
    private CurrencyManager _currencyManager = null!;

    protected override void Awake()
    {
        _currencyText = GetComponent<TextLabel>();
        _currencyManager = CurrencyManager.Instance;
        CurrencyManager.OnCurrencyCollected += UpdateCounter;
    }

    protected override void OnEnable() => UpdateCounter();

    private void UpdateCounter()
    {
        if (_currencyText != null) _currencyText.Text = _currencyManager.CollectedCurrency.ToString(CultureInfo.InvariantCulture);
    }
}
