using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the coins collected in the current run; with a <see cref="UiPop"/> beside it, the count swells as it goes up.</summary>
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
        var coins = _currencyManager.CollectedCurrency;
        if (_currencyText != null) _currencyText.Text = NumberText.Of(coins);
        // More coins than a moment ago: the counter swells, so a coin taken is felt on the HUD too.
        if (coins > _shown && IsActiveAndEnabled) GetComponent<UiPop>()?.Pop();
        _shown = coins;
    }

    private int _shown;
}
