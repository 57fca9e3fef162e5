using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Progress;

/// <summary>
/// The avatar collection: the templates (an avatar's number is its index, 0 is the starting
/// avatar), the price list, the owned avatars and the one in use. A purchase grants a random
/// avatar not owned yet, at a price set by how many are owned, and makes it current. A purchase
/// and a choice of avatar are written at once (and again when the application is paused).
/// </summary>
public sealed class AvatarsManager : Manager<AvatarsManager>, IContentRules
{
    public static event Action? OnCurrAvatarChanged;
    public static event Action? OnNewAvatarBought;

    private List<Template?> _avatarsPrefabs = new();
    // Entry k is the price of a purchase made while owning k + 1 avatars.
    private List<int> _avatarsPrices = new();
    private int _currentAvatarNum;
    private HashSet<int>? _availableAvatarsNums;
    private readonly List<int> _notOwned = new();

    public IReadOnlyList<Template?> AvatarsPrefabs => _avatarsPrefabs;
    public IReadOnlyList<int> AvatarsPrices => _avatarsPrices;
    public int OwnedCount => Owned.Count;

    /// <summary>The price of the next purchase; asked only while some avatar is not owned.</summary>
    public int CurrentPrice
    {
        get
        {
            // A price list shorter than the collection is a content fault (reported on load);
            // the last price stands in rather than failing the shop.
            if (_avatarsPrices.Count == 0) return 0;
            return _avatarsPrices[Math.Clamp(Owned.Count - 1, 0, _avatarsPrices.Count - 1)];
        }
    }

    public bool AllAvatarsOpened => Owned.Count >= _avatarsPrefabs.Count;

    public bool NextAvatarIsAccessible => !AllAvatarsOpened && CurrencyManager.Instance.AllCurrency >= CurrentPrice;

    /// <summary>The avatar in use. Choosing another owned one logs it and announces it; anything else changes nothing.</summary>
    public int CurrentAvatarNum
    {
        get => _currentAvatarNum;
        set
        {
            if (value == _currentAvatarNum) return;
            if (!IsAvatarAvailable(value))
            {
                Log.Error($"avatars: avatar {value} is not owned; the current one stays {_currentAvatarNum}");
                return;
            }
            _currentAvatarNum = value;
            SaveAndLoad.SaveCurrentAvatar();
            AnaliticsManager.Instance?.OnAvatarChanged(value);
            OnCurrAvatarChanged?.Invoke();
        }
    }

    /// <summary>Puts on the avatar of that template, owned or not, and saves nothing: how a replay plays with the recorded avatar.</summary>
    internal bool UseForReplay(string templateName)
    {
        for (var i = 0; i < _avatarsPrefabs.Count; i++)
        {
            if (_avatarsPrefabs[i]?.Name != templateName) continue;
            if (i != _currentAvatarNum)
            {
                _currentAvatarNum = i;
                OnCurrAvatarChanged?.Invoke();
            }
            return true;
        }
        return false;
    }

    public Template? CurrentAvatar => _currentAvatarNum >= 0 && _currentAvatarNum < _avatarsPrefabs.Count ? _avatarsPrefabs[_currentAvatarNum] : null;

    private HashSet<int> Owned
    {
        get
        {
            // A slot or the store may ask before this manager's creation step has loaded the set.
            if (!SaveAndLoad.AvailableAvatarsWasUpdated || _availableAvatarsNums == null) LoadOwned();
            return _availableAvatarsNums!;
        }
    }

    public bool IsAvatarAvailable(int avatarNum) => Owned.Contains(avatarNum);

    protected override void Awake()
    {
        LoadOwned();
        SaveAndLoad.OnProgressReset += LoadAfterReset;
    }

    protected override void Start() => _currentAvatarNum = SaveAndLoad.LoadCurrentAvatar();

    protected override void OnApplicationPause(bool paused)
    {
        SaveAndLoad.SaveCurrentAvatar();
        SaveAndLoad.SaveAvailableAvatars(Owned);
    }

    /// <summary>Buys a random avatar not owned yet and makes it current; without the coins, or with every avatar owned, nothing happens.</summary>
    public void BuyNext()
    {
        if (!NextAvatarIsAccessible) return;
        var price = CurrentPrice;
        CurrencyManager.Instance.AllCurrency -= price;
        var n = GetNewRandomAvatar();
        AnaliticsManager.Instance?.OnAvatarBuy(n, price, Owned.Count + 1);
        Owned.Add(n);
        // Coins, the new avatar and the choice reach the disk together, at the end of this frame.
        SaveAndLoad.SaveCurrency();
        SaveAndLoad.SaveAvailableAvatars(Owned);
        CurrentAvatarNum = n;
        OnNewAvatarBought?.Invoke();
    }

    /// <summary>
    /// After a reset: only the starting avatar, and it in use. The slots and the buy button
    /// follow the purchase event, so it is raised for them to show the emptied collection.
    /// </summary>
    public void LoadAfterReset()
    {
        LoadOwned();
        var was = _currentAvatarNum;
        _currentAvatarNum = SaveAndLoad.LoadCurrentAvatar();
        if (was != _currentAvatarNum) OnCurrAvatarChanged?.Invoke();
        OnNewAvatarBought?.Invoke();
    }

    /// <summary>One of the avatars not owned, drawn uniformly; there must be one.</summary>
    public int GetNewRandomAvatar()
    {
        _notOwned.Clear();
        for (var i = 0; i < _avatarsPrefabs.Count; i++)
            if (!IsAvatarAvailable(i)) _notOwned.Add(i);
        return _notOwned[Scene.Random.Range(0, _notOwned.Count)];
    }

    private void LoadOwned()
    {
        var loaded = SaveAndLoad.LoadAvailableAvatars();
        // Numbers of avatars the collection does not have (a shortened list, a damaged save)
        // would make a player object from nothing; they are dropped.
        var dropped = loaded.RemoveWhere(n => n < 0 || (n >= _avatarsPrefabs.Count && n != 0));
        if (dropped > 0) Log.Error($"avatars: {dropped} saved avatar number(s) name no avatar of the collection and were dropped");
        _availableAvatarsNums = loaded;
    }

    /// <summary>What the collection needs from the content: templates that exist and make a player, and a price for every purchase.</summary>
    /// <summary>Every avatar must be a template with PlayerHealth, and there must be a price for each avatar after the first.</summary>
    public void CheckContent(ContentReport report)
    {
        if (_avatarsPrefabs.Count == 0) report.UnplayableField("_avatarsPrefabs", "there are no avatars; the player cannot be made");
        for (var i = 0; i < _avatarsPrefabs.Count; i++)
        {
            var t = _avatarsPrefabs[i];
            if (t is { IsLoaded: true })
            {
                if (!t.Root!.Components.Exists(c => c.Type == typeof(Player.PlayerHealth)))
                    report.Field($"_avatarsPrefabs[{i}]", $"template \"{t.Name}\" has no PlayerHealth");
            }
            else if (!report.IsNameMissing($"_avatarsPrefabs[{i}]")) report.Field($"_avatarsPrefabs[{i}]", "the avatar's template is missing");
        }
        if (_avatarsPrices.Count < _avatarsPrefabs.Count - 1)
            report.Field("_avatarsPrices", $"{_avatarsPrefabs.Count} avatars need {_avatarsPrefabs.Count - 1} prices, there are {_avatarsPrices.Count}");
        for (var i = 0; i < _avatarsPrices.Count; i++)
            if (_avatarsPrices[i] < 0) report.Field($"_avatarsPrices[{i}]", $"a price cannot be negative ({_avatarsPrices[i]})");
    }
}
