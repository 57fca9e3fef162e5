using RingRun.Engine;

namespace RingRun.Progress;

/// <summary>
/// The purse (every coin owned) and the coins collected in the current run, which are banked
/// into the purse when the run ends. The purse reaches the store when the application is
/// paused or resumed, and at once when a run ends or an avatar is bought.
/// </summary>
public sealed class CurrencyManager : Manager<CurrencyManager>
{
    public static event Action? OnCurrencyChanged;
    public static event Action? OnCurrencyCollected;

    private float _rewardMultiplier = 3f;
    private int _allCurrency;
    private int _collectedCurrency;
    // Coins of a run that has not been banked yet; the store counts them in (see PurseToSave).
    private bool _collectedIsBanked = true;

    /// <summary>Every coin owned; every write is announced.</summary>
    public int AllCurrency
    {
        get => _allCurrency;
        set
        {
            _allCurrency = value;
            OnCurrencyChanged?.Invoke();
        }
    }

    /// <summary>Coins of the current run; every write is announced, even of the same value.</summary>
    public int CollectedCurrency
    {
        get => _collectedCurrency;
        set
        {
            _collectedCurrency = value;
            _collectedIsBanked = false;
            OnCurrencyCollected?.Invoke();
        }
    }

    /// <summary>
    /// What the store keeps as the purse: the purse plus the coins of a run not banked yet, so
    /// that closing the game in the middle of a run does not lose the coins already taken.
    /// Banking later moves them into the purse itself, so they are never counted twice.
    /// </summary>
    public int PurseToSave => _collectedIsBanked ? _allCurrency : Saturating.Add(_allCurrency, _collectedCurrency);

    protected override void Awake()
    {
        _allCurrency = SaveAndLoad.LoadCurrency();
        SaveAndLoad.OnProgressReset += LoadAfterReset;
    }

    /// <summary>After a reset: a new player's purse and no run's coins, announced so every counter shows them.</summary>
    public void LoadAfterReset()
    {
        _collectedCurrency = 0;
        _collectedIsBanked = true;
        AllCurrency = SaveAndLoad.LoadCurrency();
        OnCurrencyCollected?.Invoke();
    }

    protected override void OnApplicationPause(bool paused) => SaveAndLoad.SaveCurrency();

    /// <summary>Banks the run's coins into the purse; the run's count keeps its value until the next run.</summary>
    public void AddCollectedCurrency()
    {
        AllCurrency = Saturating.Add(_allCurrency, _collectedCurrency);
        _collectedIsBanked = true;
    }

    /// <summary>The rewarded video's bonus: the run's coins times the multiplier, truncated.</summary>
    public void MultiplyCollectedCurrency()
    {
        _collectedCurrency = Saturating.Multiply(_collectedCurrency, _rewardMultiplier);
        _collectedIsBanked = false;
        OnCurrencyCollected?.Invoke();
    }
}
