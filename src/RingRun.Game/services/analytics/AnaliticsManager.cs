using System.Globalization;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;

namespace RingRun.Services;

/// <summary>
/// Turns notable moments of play into analytics events, reading the run's position, score,
/// coins, health and avatar from their owners at the moment of the call. Keeps the hearts
/// taken and lost since the last biom report and the last arc that bumped the player; the
/// death count, first-play flag, biom completions and play time live in saved progress.
/// </summary>
public sealed class AnaliticsManager : Manager<AnaliticsManager>
{
    private int _heartsGetPerBiom;
    private int _heartsLostPerBiom;
    private string? _lastBumpedArc;

    private IAnalyticsSdk? _sdk;
    private readonly List<AnalyticsParameter> _parameters = new(12);
    // Play time is banked as whole seconds of unscaled time; this is the mark up to which it was.
    private int _bankedUpTo;
    private bool _paused;

    /// <summary>Total play time over all launches, in whole seconds: what is banked plus what is not yet.</summary>
    public int PlayTime => SaveAndLoad.LoadTimeSpentInGame() + Unbanked();

    protected override void Awake() => _sdk ??= new JsonLinesAnalytics(Scene.DataDirectory, Log, Time);

    protected override void OnDestroy() => (_sdk as IDisposable)?.Dispose();

    protected override void OnApplicationPause(bool paused)
    {
        // Seconds in play are banked once; the time the application spends paused is not play.
        var now = WholeSecondsSinceLaunch();
        if (!_paused && now > _bankedUpTo) SaveAndLoad.IncreaseTimeSpentInGame(now - _bankedUpTo);
        _bankedUpTo = now;
        _paused = paused;
    }

    public void OnGamePlayStart()
    {
        Begin();
        Text("IsFirstTime", Flag(!SaveAndLoad.LoadWasOncePlayed()));
        Send("START_GAMEPLAY");
        SaveAndLoad.SaveWasOncePlayed();
    }

    /// <summary>Reports the biom being left; the director calls it before it records the next one.</summary>
    public void OnBiomChanged()
    {
        var director = GamePlayManager.Instance;
        var biom = director?.LastBiom ?? "";
        var first = !SaveAndLoad.LoadBiomWasCompleted(biom);
        Begin();
        Text("LastBiomName", director?.LastBiom);
        Integer("Score", Score());
        Text("ContainerID", director?.LastContainer);
        Text("ScenarioID", director?.LastScenario);
        Integer("Hearts", Hearts());
        Integer("Coins", RunCoins());
        Integer("Avatar", AvatarsManager.Instance?.CurrentAvatarNum ?? 0);
        Integer("HeartsGet", _heartsGetPerBiom);
        Integer("HeartsLost", _heartsLostPerBiom);
        Text("WasReborned", Flag(director?.WasReborned == true));
        Text("IsFirstTime", Flag(first));
        Send("BIOM_CHANGED");
        if (first)
        {
            Begin();
            Text("BiomId", director?.LastBiom);
            Integer("Score", Score());
            Text("ContainerID", director?.LastContainer);
            Text("ScenarioID", director?.LastScenario);
            Integer("DeathsToCompleteFirst", SaveAndLoad.LoadDeaths());
            Integer("TimeToCompleteFirst", PlayTime);
            Send("BIOM_COMPLETED_FIRST");
            SaveAndLoad.SaveBiomWasCompleted(biom);
        }
        _heartsGetPerBiom = 0;
        _heartsLostPerBiom = 0;
    }

    /// <summary>A contact with a damaging arc piece, also one that an invulnerable player shrugs off.</summary>
    public void OnPlayerBumped(string arcName)
    {
        _heartsLostPerBiom++;
        _lastBumpedArc = arcName;
        ArcEvent("COLLISION", arcName);
    }

    public void OnHeal(string arcName)
    {
        _heartsGetPerBiom++;
        ArcEvent("TAKE_HEART", arcName);
    }

    public void OnCoin(string arcName) => ArcEvent("TAKE_COIN", arcName);

    /// <summary>A run ended in death without a reborn: counted in saved progress, then reported with the new count.</summary>
    public void OnDeath()
    {
        SaveAndLoad.IncreaseDeaths();
        Begin();
        RunPosition();
        Text("ArcID", _lastBumpedArc);
        Integer("Coins", RunCoins());
        Integer("Deaths", SaveAndLoad.LoadDeaths());
        Send("PLAYER_DEATH");
    }

    public void OnPushReborn() => RewardEvent("PUSH_REBORN");
    public void OnRejectReborn() => RewardEvent("REJECT_REBORN");
    /// <summary>Reports the run's coins as they were before any multiplication.</summary>
    public void OnPushCoinsReward() => RewardEvent("COIN_x3");
    public void OnRejectCoinsReward() => RewardEvent("REJECT_COIN_x3");

    public void OnWin()
    {
        Begin();
        Integer("Deaths", SaveAndLoad.LoadDeaths());
        Send("GAME_COMPLETED");
    }

    public void OnAvatarBuy(int avatarId, int cost, int availableAvatarsCount)
    {
        Begin();
        Integer("AvatarId", avatarId);
        Integer("Cost", cost);
        Integer("AvailableAvatarsCount", availableAvatarsCount);
        Integer("Coins", CurrencyManager.Instance?.AllCurrency ?? 0);
        Integer("Time", PlayTime);
        Send("BUY_AVATAR");
    }

    public void OnAvatarChanged(int avatarId)
    {
        Begin();
        Integer("AvatarId", avatarId);
        Integer("Time", PlayTime);
        Send("TAKE_AVATAR");
    }

    // ---- building events -------------------------------------------------------------

    private void ArcEvent(string name, string arcName)
    {
        Begin();
        RunPosition();
        Text("ArcID", arcName);
        Integer("Hearts", Hearts());
        Integer("Coins", RunCoins());
        Send(name);
    }

    /// <summary>The reward offers' events, each mirrored by one line in the log.</summary>
    private readonly LineBuilder _line = new();

    private void RewardEvent(string name)
    {
        var director = GamePlayManager.Instance;
        var score = Score();
        var coins = RunCoins();
        Begin();
        RunPosition();
        Text("ArcID", _lastBumpedArc);
        Integer("Coins", coins);
        Send(name);
        // Built in place: the line is the only string a reward decision makes.
        Log.Info(_line.Clear().Append(name).Append("\nBiomId ").Append(director?.LastBiom).Append("\nScore ").Append(score)
            .Append("\nContainerID ").Append(director?.LastContainer).Append("\nScenarioID ").Append(director?.LastScenario)
            .Append("\nArcID ").Append(_lastBumpedArc).Append("\nCoins ").Append(coins).Text);
    }

    private void RunPosition()
    {
        var director = GamePlayManager.Instance;
        Text("BiomID", director?.LastBiom);
        Integer("Score", Score());
        Text("ContainerID", director?.LastContainer);
        Text("ScenarioID", director?.LastScenario);
    }

    private void Begin() => _parameters.Clear();
    private void Text(string name, string? value) => _parameters.Add(AnalyticsParameter.Text(name, value));
    private void Integer(string name, long value) => _parameters.Add(AnalyticsParameter.Integer(name, value));

    private void Send(string name)
    {
        if (_sdk == null) return;
        try { _sdk.LogEvent(name, _parameters); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"analytics event {name} could not be logged: {e.GetType().Name}: {e.Message}");
        }
    }

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>The score as sent: the run clock truncated toward zero.</summary>
    private static long Score() => (long)(ScoreManager.Instance?.CurrentScore ?? 0);

    private static long RunCoins() => CurrencyManager.Instance?.CollectedCurrency ?? 0;

    private static long Hearts()
    {
        var player = PlayerManager.Instance?.CurrentPlayer;
        return player is { IsAlive: true } ? player.GetComponent<PlayerHealth>()?.CurrentHealth ?? 0 : 0;
    }

    private int WholeSecondsSinceLaunch() => (int)Time.UnscaledTime;

    private int Unbanked() => _paused ? 0 : Math.Max(0, WholeSecondsSinceLaunch() - _bankedUpTo);
}
