/*
 * Drives a headless game and checks which analytics events it emits, with which parameters and in
 * what order. Tests call the analytics operations directly or step the game until the director
 * calls them, then read the events back by one of two routes. A game without a data folder puts
 * them in its log, where Events parses them into Sent records; a game given _data appends them to
 * a JSON-lines file, which the tests parse themselves. Managers are reached through static
 * instances, so a game must be loaded before At or Analytics is used.
 */
using System.Text.Json.Nodes;
using RingRun.Director;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Services;

/// <summary>
/// xUnit builds a new instance for each test case, so each gets a folder name of its own in _data,
/// and Dispose runs after each.
/// </summary>
public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder appears when a test loads a game with it, and loading
    /// twice with the same value stands for two launches sharing saved progress.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never pass _data to a game have no folder to delete; the
        // DirectoryNotFoundException this raises is an IOException and is swallowed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private sealed record Sent(string Event, JsonObject Params)
    {
        /// <summary>
        /// JsonObject enumerates its members in document order, so comparing this string checks the
        /// order of the parameters as well as their presence.
        /// </summary>
        public string Names => string.Join(",", Params.Select(p => p.Key));
        /// <summary>
        /// Whole numbers come back as long and texts as string, which is why expectations are
        /// written 12L and "True". A null or absent parameter gives null; a fraction or a JSON
        /// boolean would throw in GetValue.
        /// </summary>
        public object? this[string name] => Params[name] is JsonValue v ? (v.TryGetValue<long>(out var n) ? n : v.GetValue<string>()) : null;
    }

    /// <summary>Without a data folder every event is a log line: "analytics: " and its JSON.</summary>
    private static List<Sent> Events(HeadlessGame game) =>
        game.Log.Where(l => l.StartsWith("info: analytics: ", StringComparison.Ordinal))
            .Select(l => JsonNode.Parse(l["info: analytics: ".Length..])!.AsObject())
            .Select(o => new Sent(o["event"]!.GetValue<string>(), o["params"]!.AsObject()))
            .ToList();

    /// <summary>
    /// Looked up at every use, so after a second Load the calls go to the instance current then.
    /// </summary>
    private static AnaliticsManager Analytics => AnaliticsManager.Instance;

    /// <summary>
    /// Sets the director's last position directly, so that a test can expect exact IDs without
    /// playing up to that place.
    /// </summary>
    private static void At(string? biom, string? container = "C", string? scenario = "S")
    {
        var director = GamePlayManager.Instance;
        director.LastBiom = biom;
        director.LastContainer = container;
        director.LastScenario = scenario;
    }

    /// <summary>
    /// Each row gives the method to call, the event it must send, and the parameter names in their
    /// exact order.
    /// </summary>
    [Theory]
    [InlineData("OnPlayerBumped", "COLLISION", "BiomID,Score,ContainerID,ScenarioID,ArcID,Hearts,Coins")]
    [InlineData("OnHeal", "TAKE_HEART", "BiomID,Score,ContainerID,ScenarioID,ArcID,Hearts,Coins")]
    [InlineData("OnCoin", "TAKE_COIN", "BiomID,Score,ContainerID,ScenarioID,ArcID,Hearts,Coins")]
    [InlineData("OnDeath", "PLAYER_DEATH", "BiomID,Score,ContainerID,ScenarioID,ArcID,Coins,Deaths")]
    [InlineData("OnPushReborn", "PUSH_REBORN", "BiomID,Score,ContainerID,ScenarioID,ArcID,Coins")]
    [InlineData("OnRejectReborn", "REJECT_REBORN", "BiomID,Score,ContainerID,ScenarioID,ArcID,Coins")]
    [InlineData("OnPushCoinsReward", "COIN_x3", "BiomID,Score,ContainerID,ScenarioID,ArcID,Coins")]
    [InlineData("OnRejectCoinsReward", "REJECT_COIN_x3", "BiomID,Score,ContainerID,ScenarioID,ArcID,Coins")]
    [InlineData("OnWin", "GAME_COMPLETED", "Deaths")]
    [InlineData("OnAvatarBuy", "BUY_AVATAR", "AvatarId,Cost,AvailableAvatarsCount,Coins,Time")]
    [InlineData("OnAvatarChanged", "TAKE_AVATAR", "AvatarId,Time")]
    [InlineData("OnGamePlayStart", "START_GAMEPLAY", "IsFirstTime")]
    [InlineData("OnBiomChanged", "BIOM_CHANGED", "LastBiomName,Score,ContainerID,ScenarioID,Hearts,Coins,Avatar,HeartsGet,HeartsLost,WasReborned,IsFirstTime")]
    public void EachOperationLogsItsEventWithItsParametersInOrder(string operation, string eventName, string parameters)
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        At("A");
        // Operations with arguments are called explicitly; the rest are found by name through
        // reflection, so a misspelt or renamed one fails at Invoke on a null method.
        Action call = operation switch
        {
            "OnPlayerBumped" => () => Analytics.OnPlayerBumped("arc-x"),
            "OnHeal" => () => Analytics.OnHeal("arc-x"),
            "OnCoin" => () => Analytics.OnCoin("arc-x"),
            "OnAvatarBuy" => () => Analytics.OnAvatarBuy(2, 30, 3),
            "OnAvatarChanged" => () => Analytics.OnAvatarChanged(2),
            _ => () => typeof(AnaliticsManager).GetMethod(operation)!.Invoke(Analytics, null),
        };
        // Starting the run may already have logged events, so only those after this count are
        // examined. First is used because one call can send several: OnBiomChanged may add
        // BIOM_COMPLETED_FIRST after its own event.
        var before = Events(game).Count;
        call();
        var sent = Events(game).Skip(before).First();
        Assert.Equal((eventName, parameters), (sent.Event, sent.Names));
    }

    [Fact]
    public void AnEventCarriesTheRunAsItStandsAndTheRebornButtonMirrorsItInTheLog()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        At("A", "C", "S");
        // The fraction is dropped, not rounded: 12.9 is reported as 12.
        ScoreManager.Instance.CurrentScore = 12.9f;
        CurrencyManager.Instance.CollectedCurrency = 3;
        // Leaves two hearts, the 2L expected in the bump event.
        PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!.Damage(1);

        // The bump's arc is remembered: OnPushReborn takes no argument, yet its event carries "X"
        // as ArcID too.
        Analytics.OnPlayerBumped("X");
        Analytics.OnPushReborn();

        var events = Events(game);
        // Each of the two calls sends one event, so the bump is last but one and the reborn last.
        // The reborn event has no Hearts, hence six values against seven.
        var bump = events[^2];
        Assert.Equal(new object?[] { "A", 12L, "C", "S", "X", 2L, 3L }, bump.Params.Select(p => bump[p.Key]));
        var push = events[^1];
        Assert.Equal(new object?[] { "A", 12L, "C", "S", "X", 3L }, push.Params.Select(p => push[p.Key]));
        // The plain line is written after the analytics line, so it ends the log. It spells its
        // first label BiomId, while the event's key is BiomID.
        Assert.Equal("info: PUSH_REBORN\nBiomId A\nScore 12\nContainerID C\nScenarioID S\nArcID X\nCoins 3", game.Log[^1]);
    }

    [Fact]
    public void WithoutABumpTheArcIsAbsentAndContributesNothingToTheLogLine()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        At("A", "C", "S");
        Analytics.OnRejectCoinsReward();
        // The indexer gives null both for a JSON null and for a missing key; the ContainsKey check
        // that follows proves the key is there with a null value.
        Assert.Null(Events(game)[^1].Params["ArcID"]);
        Assert.True(Events(game)[^1].Params.ContainsKey("ArcID"));
        Assert.Equal("info: REJECT_COIN_x3\nBiomId A\nScore 0\nContainerID C\nScenarioID S\nArcID \nCoins 0", game.Log[^1]);
    }

    /// <summary>
    /// The first OnBiomChanged sends two events and resets the heart counters; the second, for the
    /// same biom, sends only BIOM_CHANGED with both counters at 0.
    /// </summary>
    [Fact]
    public void ABiomReportCountsItsHeartsAndOnlyTheFirstCompletionIsMarked()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        At("A");
        Analytics.OnDeath();
        Analytics.OnPlayerBumped("a1");
        Analytics.OnPlayerBumped("a2"); // a second contact counts even if the player was invulnerable
        Analytics.OnHeal("a3");
        Analytics.OnBiomChanged();
        Analytics.OnBiomChanged();

        // Leaves out the death, bump and heal events sent before the reports.
        var reports = Events(game).Where(e => e.Event.StartsWith("BIOM_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["BIOM_CHANGED", "BIOM_COMPLETED_FIRST", "BIOM_CHANGED"], reports.Select(e => e.Event));
        // One heal and two bumps give 1 and 2. The flag travels as the text "True", not as a JSON
        // boolean.
        Assert.Equal((1L, 2L, "True"), (reports[0]["HeartsGet"], reports[0]["HeartsLost"], reports[0]["IsFirstTime"]));
        Assert.Equal("BiomId,Score,ContainerID,ScenarioID,DeathsToCompleteFirst,TimeToCompleteFirst", reports[1].Names);
        Assert.Equal(("A", 1L), (reports[1]["BiomId"], reports[1]["DeathsToCompleteFirst"]));
        Assert.Equal((0L, 0L, "False"), (reports[2]["HeartsGet"], reports[2]["HeartsLost"], reports[2]["IsFirstTime"]));
        Assert.True(SaveAndLoad.LoadBiomWasCompleted("A"));
    }

    [Fact]
    public void TheDirectorReportsTheBiomItLeaves()
    {
        using var fx = new GameFixture();
        fx.Biom("a", new { biomName = "Dawn", timeForStart = 0.2, timeScale = 1, containers = Array.Empty<object>() });
        fx.Biom("b", new { biomName = "Dusk", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() });
        var game = fx.Bioms("a", "b").StartRun();
        // Sixty steps make a second, so this is 0.5 s: past Dawn's 0.2 and far short of Dusk's
        // 600, and only one biom is left behind.
        game.Step(30);
        var report = Assert.Single(Events(game), e => e.Event == "BIOM_CHANGED");
        Assert.Equal("Dawn", report["LastBiomName"]);
    }

    [Fact]
    public void TheLastBiomIsReportedAtTheWinLikeTheOthers()
    {
        using var fx = new GameFixture();
        fx.Biom("a", new { biomName = "Dawn", timeForStart = 0.2, timeScale = 1, containers = Array.Empty<object>() });
        fx.Biom("b", new { biomName = "Dusk", timeForStart = 0.2, timeScale = 1, containers = Array.Empty<object>() });
        var game = fx.Bioms("a", "b").StartRun();
        // One second outlasts both bioms of 0.2 s, so the run reaches the win by itself.
        game.Step(60);

        Assert.True(game.Scene.StateMachine!.IsIn("Win"));
        var events = Events(game).Select(e => e.Event == "BIOM_CHANGED" ? $"{e.Event} {e["LastBiomName"]}" : e.Event == "BIOM_COMPLETED_FIRST" ? $"{e.Event} {e["BiomId"]}" : e.Event).ToList();
        // The order matters: the last biom's two reports come before GAME_COMPLETED.
        // START_GAMEPLAY is set aside because it belongs to the start of the run.
        Assert.Equal(["BIOM_CHANGED Dawn", "BIOM_COMPLETED_FIRST Dawn", "BIOM_CHANGED Dusk", "BIOM_COMPLETED_FIRST Dusk", "GAME_COMPLETED"], events.Where(e => e != "START_GAMEPLAY"));
        Assert.True(RingRun.Progress.SaveAndLoad.LoadBiomWasCompleted("Dusk"));
    }

    [Fact]
    public void TheFirstStartIsReportedAsFirstUntilProgressIsReset()
    {
        using var fx = new GameFixture();
        var game = fx.Load(dataDir: _data);
        game.Step();
        Analytics.OnGamePlayStart();
        Analytics.OnGamePlayStart();
        game.Step();

        game = fx.Load(dataDir: _data); // a later launch
        game.Step();
        Analytics.OnGamePlayStart();
        // Clears the saved mark of a first start, so the next start in the same launch counts as
        // first again.
        SaveAndLoad.ResetAllProgress();
        Analytics.OnGamePlayStart();
        game.Step();
        // Every line in this file must be a START_GAMEPLAY event, since a line without IsFirstTime
        // would fail here on a null node.
        var flags = File.ReadLines(Path.Combine(_data, JsonLinesAnalytics.FileName))
            .Select(l => JsonNode.Parse(l)!["params"]!["IsFirstTime"]!.GetValue<string>());

        // The first launch gives True then False, the second gives False because the mark was
        // saved, and the start after the reset gives True.
        Assert.Equal(["True", "False", "False", "True"], flags);
    }

    [Fact]
    public void DeathsAreCountedInSavedProgressBeforeTheyAreReported()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        Analytics.OnDeath();
        Analytics.OnDeath();
        Analytics.OnWin();
        // The death events report 1 and 2, each including the death being reported, and the win
        // repeats the total of 2. Counting after sending would give 0 and 1.
        Assert.Equal(new object?[] { 1L, 2L, 2L }, Events(game).Where(e => e.Params.ContainsKey("Deaths")).Select(e => e["Deaths"]));
        Assert.Equal(2, SaveAndLoad.LoadDeaths());
    }

    [Fact]
    public void PlayTimeCountsEverySecondInPlayOnceAcrossPausesAndLaunches()
    {
        using var fx = new GameFixture();
        var game = fx.Load(dataDir: _data);
        game.Step(600);                 // 10 s in play
        game.Pause(true);
        Assert.Equal(10, SaveAndLoad.LoadTimeSpentInGame());
        game.Step(300);                 // 5 s in the background are not play
        game.Pause(true);               // a second pause notice (the window closing) banks nothing more
        game.Pause(false);
        game.Step(180);                 // 3 s more
        // PlayTime adds the running stretch to what is banked: 10 s saved at the first pause and 3
        // s not yet saved.
        Assert.Equal(13, Analytics.PlayTime);
        game.Pause(false);              // a resume without a pause banks the 3 s once
        Assert.Equal(13, SaveAndLoad.LoadTimeSpentInGame());
        Assert.Equal(13, Analytics.PlayTime);

        game = fx.Load(dataDir: _data);
        game.Step(120);
        Analytics.OnAvatarChanged(1);
        game.Step();
        var line = JsonNode.Parse(File.ReadLines(Path.Combine(_data, JsonLinesAnalytics.FileName)).Last())!;
        // The second launch starts from the 13 s saved and plays 120 steps, or 2 s, before the
        // event.
        Assert.Equal(15, line["params"]!["Time"]!.GetValue<long>());
    }

    [Fact]
    public void EventsAreAppendedAsOneJsonLineEachWithTheLocalTime()
    {
        using var fx = new GameFixture();
        var game = fx.Load(dataDir: _data);
        var when = new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Local);
        game.Scene.Clock.SetWallClock(() => when);
        // The quotes here and the comma in the arc name check that values survive JSON escaping
        // and stay on one line.
        At("Dawn \"1\"", "C", "S");
        Analytics.OnCoin("arc, the second");
        // The second launch must append to the file of the first; overwriting it would leave one
        // line instead of two.
        game = fx.Load(dataDir: _data);
        game.Scene.Clock.SetWallClock(() => when);
        Analytics.OnWin();

        var lines = File.ReadAllLines(Path.Combine(_data, JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        var coin = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal(["time", "event", "params"], coin.Select(p => p.Key));
        Assert.Equal(when, coin["time"]!.GetValue<DateTime>());
        Assert.Equal(("TAKE_COIN", "Dawn \"1\"", "arc, the second"),
            (coin["event"]!.GetValue<string>(), coin["params"]!["BiomID"]!.GetValue<string>(), coin["params"]!["ArcID"]!.GetValue<string>()));
        Assert.Equal("GAME_COMPLETED", JsonNode.Parse(lines[1])!["event"]!.GetValue<string>());
        // With a data folder the events go to the file alone, not to the log as well.
        Assert.DoesNotContain(game.Log, l => l.StartsWith("info: analytics: ", StringComparison.Ordinal));
    }
}
