/*
 * Copies the purse total from CurrencyManager into the label on the same object, through one
 * handler shared by OnEnable and the currency event.
 */
using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the purse: when shown and whenever it changes.</summary>
public sealed class AllCurrencyUpdater : Component
{
    private TextLabel? _currencyText;
    private CurrencyManager _currencyManager = null!;

    protected override void Awake()
    {
        _currencyText = GetComponent<TextLabel>();
        _currencyManager = CurrencyManager.Instance;
        CurrencyManager.OnCurrencyChanged += OnCurrencyChanged;
    }

    /// <summary>
    /// Awake has to come first, since the handler reads _currencyManager without a null check.
    /// </summary>
    protected override void OnEnable() => OnCurrencyChanged();

    public void OnCurrencyChanged()
    {
        if (_currencyText != null) _currencyText.Text = NumberText.Of(_currencyManager.AllCurrency);
    }
}
