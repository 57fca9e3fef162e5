using RingRun.Engine;

namespace RingRun.Progress;

/// <summary>The run's collected coins and the purse they are banked into when the run ends.</summary>
public sealed class CurrencyManager : Component
{
    public static CurrencyManager Instance { get; private set; } = null!;
    public static event Action? OnCurrencyChanged;
    public static event Action? OnCurrencyCollected;

    private int _collectedCurrency;
    private int _allCurrency;

    public CurrencyManager() => Instance = this;

    /// <summary>Coins of the current run; every write is announced, even of the same value.</summary>
    public int CollectedCurrency
    {
        get => _collectedCurrency;
        set
        {
            _collectedCurrency = value;
            OnCurrencyCollected?.Invoke();
        }
    }

    public int AllCurrency
    {
        get => _allCurrency;
        set
        {
            _allCurrency = value;
            OnCurrencyChanged?.Invoke();
        }
    }

    public void AddCollectedCurrency() => AllCurrency = _allCurrency + _collectedCurrency;

    private int _rewardMultiplier = 3;

    public void MultiplyCollectedCurrency() => CollectedCurrency = _collectedCurrency * _rewardMultiplier;
}
