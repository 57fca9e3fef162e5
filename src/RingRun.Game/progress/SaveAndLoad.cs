using System.Globalization;
using System.Text;
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Progress;

/// <summary>
/// The only place where progress is read and written, over the scene's preferences store.
/// <see cref="ResetAllProgress"/> erases it and tells the managers, which load the defaults at
/// once, so the game is as on a first launch in the same session and saving goes on as normal.
/// </summary>
[ResetWithScene]
public static class SaveAndLoad
{
    private static ScoreManager? _scoreManager;
    private static CurrencyManager? _currencyManager;
    private static AvatarsManager? _avatarsManager;
    private static bool _wasReseted;
    private static bool _initialised;

    public static bool AvailableAvatarsWasUpdated { get; set; }
    /// <summary>Progress was erased in this session.</summary>
    public static bool WasReseted => _wasReseted;

    /// <summary>Raised once a reset has erased the store: every manager loads its defaults again.</summary>
    public static event Action? OnProgressReset;

    private static Preferences Store
    {
        get
        {
            if (!_initialised)
            {
                _initialised = true;
                _scoreManager = ScoreManager.Instance;
                _currencyManager = CurrencyManager.Instance;
                _avatarsManager = AvatarsManager.Instance;
            }
            return Owner?.Scene.Preferences ?? throw new InvalidOperationException("progress is read before the scene's managers exist");
        }
    }

    public static void ResetAllProgress()
    {
        Store.DeleteAll();
        _wasReseted = true;
        OnProgressReset?.Invoke();
    }

    public static void SaveWasOncePlayed() => Store.SetInt("WasOncePlayed", 1);
    public static bool LoadWasOncePlayed() => Store.GetInt("WasOncePlayed", 0) != 0;

    public static void IncreaseTimeSpentInGame(int time)
    {
        Store.SetInt("TimeSpentInGame", Saturating.Add(LoadTimeSpentInGame(), time));
    }

    public static int LoadTimeSpentInGame() => LoadCount("TimeSpentInGame", 0);

    public static void SaveBiomWasCompleted(string biomName) => Store.SetInt(CompletedKey(biomName), 1);
    public static bool LoadBiomWasCompleted(string biomName) => Store.GetInt(CompletedKey(biomName), 0) != 0;

    // A biom's key is asked for at every biom change of a run: made once per name.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> CompletedKeys = new(StringComparer.Ordinal);

    private static string CompletedKey(string biomName) => CompletedKeys.GetOrAdd(biomName, static n => n + "_completed");

    public static void IncreaseDeaths() => Store.SetInt("Deaths", Saturating.Add(LoadDeaths(), 1));
    public static int LoadDeaths() => LoadCount("Deaths", 0);

    public static void SaveIsMusicPlaying(bool isMusicPlaying)
    {
        Store.SetInt("IsMusicPlaying", isMusicPlaying ? 1 : 0);
    }

    public static bool LoadIsMusicPlaying() => Store.GetInt("IsMusicPlaying", 1) != 0;

    public static void SaveTutorialWasShown() => Store.SetInt("TutorialWasShown", 1);
    public static bool LoadTutorialWasShown() => Store.GetInt("TutorialWasShown", 0) != 0;

    public static void SaveCurrency()
    {
        var store = Store;
        if (_currencyManager == null) return;
        store.SetInt("AllCurrency", _currencyManager.PurseToSave);
    }

    public static int LoadCurrency() => LoadCount("AllCurrency", 1);

    public static void SaveBestScore()
    {
        var store = Store;
        if (_scoreManager == null) return;
        store.SetInt("BestHighScore", _scoreManager.BestScore);
    }

    public static int LoadBestScore() => LoadCount("BestHighScore", 0);

    /// <summary>
    /// A count that cannot be below 0 (coins, a score, deaths, seconds): a stored negative is
    /// damage, which costs that value only; it reads as the default, written back so it is
    /// reported once.
    /// </summary>
    private static int LoadCount(string key, int defaultValue)
    {
        var store = Store;
        var v = store.GetInt(key, defaultValue);
        if (v >= 0) return v;
        store.ReportDamaged(key, $"is {v}, below 0; it reads as {defaultValue}");
        store.SetInt(key, defaultValue);
        return defaultValue;
    }

    public static void SaveCurrentAvatar()
    {
        var store = Store;
        if (_avatarsManager == null) return;
        store.SetInt("CurrentAvatar", _avatarsManager.CurrentAvatarNum);
    }

    /// <summary>The stored avatar when it is owned; otherwise 0, which is written back.</summary>
    public static int LoadCurrentAvatar()
    {
        var store = Store;
        var n = store.GetInt("CurrentAvatar", 0);
        if (_avatarsManager != null && _avatarsManager.IsAvatarAvailable(n)) return n;
        store.SetInt("CurrentAvatar", 0);
        return 0;
    }

    public static void SaveAvailableAvatars(IEnumerable<int> availableAvatarsNums)
    {
        Store.SetString("AvailableAvatars", ToJson(availableAvatarsNums));
    }

    /// <summary>
    /// A new set each call, in the order the avatars were acquired. Damaged text keeps every
    /// number that can still be read (a list cut short, an entry that is not a whole number);
    /// avatar 0 is always owned.
    /// </summary>
    public static HashSet<int> LoadAvailableAvatars()
    {
        var defaultText = ToJson([0]);
        var text = Store.GetString("AvailableAvatars", defaultText);
        if (text == "null") text = defaultText;
        AvailableAvatarsWasUpdated = true;
        var numbers = ReadNumbers(text, out var damaged);
        if (damaged) Store.ReportDamaged("AvailableAvatars", $"\"{text}\" is not a list of whole numbers; kept the avatars that could be read, {ToJson(numbers)}");
        // The starting avatar is the fallback of every other choice (and the price list counts
        // from it), so a set without it would leave the player on an avatar they do not own.
        var owned = new HashSet<int>(numbers.Count + 1);
        if (!numbers.Contains(0)) owned.Add(0);
        foreach (var n in numbers) owned.Add(n);
        return owned;
    }

    private static List<int> ReadNumbers(string text, out bool damaged)
    {
        var numbers = new List<int>();
        damaged = false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                damaged = true;
                return numbers;
            }
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) numbers.Add(n);
                else damaged = true;
            return numbers;
        }
        catch (JsonException)
        {
            damaged = true;
            // A list cut short ("[0,3,") still names the avatars before the cut.
            if (!text.TrimStart().StartsWith('[')) return numbers;
            foreach (var part in text.TrimStart()[1..].Split(','))
                if (int.TryParse(part.Trim().TrimEnd(']'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
            return numbers;
        }
    }

    /// <summary>Compact JSON: [0,3,1], in the set's order.</summary>
    public static string ToJson(IEnumerable<int> numbers)
    {
        var sb = new StringBuilder("[");
        var first = true;
        foreach (var n in numbers)
        {
            if (!first) sb.Append(',');
            sb.Append(n.ToString(CultureInfo.InvariantCulture));
            first = false;
        }
        return sb.Append(']').ToString();
    }

    private static Component? Owner => (Component?)_currencyManager ?? (Component?)_scoreManager ?? _avatarsManager;
}
