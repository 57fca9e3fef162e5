using System.Text.Json;
using System.Text.Json.Nodes;
using RingRun.Testing;

namespace RingRun.Tests;

/// <summary>
/// A small game written to a temporary content folder: the real managers and flow on a
/// bare scene, with the bioms, scenarios and templates a test gives. The services run on
/// their local stand-ins: house adverts that load in 1 s and play on a bare card, and a local
/// profile that signs in, with a three-row leaderboard screen. Its state graph has
/// Menu → GamePlay on "StartPressed" and GamePlay → Death / Win, which stay put.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };
    private readonly TempContent _dir = new();
    private readonly Dictionary<string, object?> _director = new()
    {
        ["_bioms"] = new List<string?>(),
        ["_tutorialScenarios"] = new List<string?> { "tut-a", "tut-b" },
    };
    private readonly Dictionary<string, Dictionary<string, object?>> _managers = new()
    {
        ["AdMobManager"] = new()
        {
            ["_testInterstitialId"] = "test-interstitial",
            ["_testRewardedId"] = "test-rewarded",
            ["_adMobDescriptions"] = new object[]
            {
                new { type = "Interstitial", delayBetweenShow = 60, name = "OnLoss", id = "loss-unit" },
                new { type = "Rewarded", delayBetweenShow = 0, name = "ForReborn", id = "reborn-unit" },
                new { type = "Rewarded", delayBetweenShow = 0, name = "ForCoins", id = "coins-unit" },
            },
        },
        ["HouseAdNetwork"] = new() { ["_card"] = "UI/Advert", ["_loadSeconds"] = 1, ["_interstitialSeconds"] = 2, ["_rewardedSeconds"] = 3 },
        ["LeaderBoardManager"] = new() { ["_leaderboardId"] = "best-score" },
        ["LocalGameServices"] = new() { ["_screen"] = "UI/Leaderboard" },
    };

    public GameFixture()
    {
        Template("arc", Arc());
        Template("avatar", Avatar());
        Scenario("tut-a", new { delayBeforeScenario = 0, arcs = new object[] { new { arcPrefab = "arc", delayBeforeNext = 0.5 } } });
        Scenario("tut-b", new { delayBeforeScenario = 0, arcs = new object[] { new { arcPrefab = "arc", delayBeforeNext = 0.5 } } });
    }

    public string Root => _dir.Root;

    public GameFixture Biom(string file, object biom) => Write($"bioms/{file}.json", biom);
    public GameFixture Scenario(string file, object scenario) => Write($"scenarios/{file}.json", scenario);
    public GameFixture Template(string file, object template) => Write($"templates/{file}.json", template);

    /// <summary>Sets fields of the director (for example "_bioms", "_slowCoef").</summary>
    public GameFixture Director(string field, object? value)
    {
        _director[field] = value;
        return this;
    }

    public GameFixture Bioms(params string?[] names) => Director("_bioms", names.ToList());

    /// <summary>Sets a field of a component on the Managers object (for example "HouseAdNetwork", "_mode").</summary>
    public GameFixture Manager(string type, string field, object? value)
    {
        if (!_managers.TryGetValue(type, out var fields)) _managers[type] = fields = new();
        fields[field] = value;
        return this;
    }

    public GameFixture Write(string path, object value)
    {
        _dir.With(path, value as string ?? JsonSerializer.Serialize(value, Json));
        return this;
    }

    /// <param name="dataDir">Where progress and the services' files go; none keeps everything in memory.</param>
    public HeadlessGame Load(int seed = 1, string? dataDir = null)
    {
        WriteScene();
        return HeadlessGame.Load(Root, dataDir, seed);
    }

    /// <summary>Loads, lets the menu settle and starts a run.</summary>
    public HeadlessGame StartRun(int seed = 1, string? dataDir = null)
    {
        var game = Load(seed, dataDir);
        game.Step();
        game.Click("MenuUI.StartButton");
        game.Step();
        return game;
    }

    /// <summary>Starts a run that waits in its first biom's long pause, so a test drives everything itself.</summary>
    public HeadlessGame StartParkedRun(int seed = 1, string? dataDir = null)
    {
        Biom("parked", new { biomName = "Parked", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() });
        return Bioms("parked").StartRun(seed, dataDir);
    }

    public void WriteScene()
    {
        var director = new JsonObject { ["type"] = "GamePlayManager" };
        foreach (var (k, v) in _director) director[k] = JsonSerializer.SerializeToNode(v, Json);
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                Obj("Main Camera", Comp("Camera"), Comp("CameraResizer"), Comp("CameraShaker")),
                Obj("Director", director),
                Obj("Managers", Comp("GlobalTimeManager"), Comp("InputManager"),
                    Comp("PlayerManager", ("_avatarTemplate", "avatar")), Comp("CurrencyManager"), Comp("ScoreManager"), Comp("AvatarsManager"),
                    Comp("AudioManager"), Manager("AnaliticsManager"), Comp("TutorialManager"), Manager("AdMobManager"), Manager("HouseAdNetwork"),
                    Manager("LeaderBoardManager"), Manager("LocalGameServices"),
                    Comp("AnimatorReferencesManager", ("menuUI", "UI/Menu"), ("gamplayUI", "UI/GamePlay"))),
                Obj("Boundary", Comp("BoxCollider", ("Width", 6.4), ("Height", 11.1)), Comp("PlayAreaBoundary"), Comp("InvisibleArcsDestroyer")),
                new JsonObject
                {
                    ["name"] = "UI",
                    ["components"] = new JsonArray(Comp("UiRect")),
                    ["children"] = new JsonArray(
                        Obj("Menu", Comp("UiRect"), Comp("MenuUI")),
                        new JsonObject
                        {
                            ["name"] = "GamePlay",
                            ["active"] = false,
                            ["components"] = new JsonArray(Comp("UiRect"), Comp("GamePlayUI", ("_btwBiomMessage", "UI/GamePlay/Message"))),
                            ["children"] = new JsonArray(
                                Obj("Force", Comp("UiRect"), Comp("Button", ("Control", "force"), ("OnPress", "InputManager.ForceMovement"), ("OnRelease", "InputManager.UnForceMovement"))),
                                Obj("Spin", Comp("UiRect"), Comp("Button", ("Control", "spin"), ("OnPress", "InputManager.ForceRotating"), ("OnRelease", "InputManager.UnForceRotating"))),
                                new JsonObject { ["name"] = "Message", ["active"] = false, ["components"] = new JsonArray(Comp("UiRect"), Comp("TextLabel")) },
                                Obj("Hearts", Comp("UiRect"), Comp("HealthImagesUpdater", ("_heartImage", "heart"), ("_fullHeart", "full"), ("_emptyHeart", "empty"))),
                                Obj("Count", Comp("UiRect"), Comp("TextLabel"), Comp("HealthCountUpdater"))),
                        },
                        new JsonObject
                        {
                            ["name"] = "Leaderboard",
                            ["active"] = false,
                            ["components"] = new JsonArray(Comp("UiRect", ("Size", new[] { 1080, 1920 })), Comp("UiModal"),
                                Comp("LeaderboardScreen", ("_ranksText", "UI/Leaderboard/Ranks"), ("_namesText", "UI/Leaderboard/Names"),
                                    ("_scoresText", "UI/Leaderboard/Scores"), ("_emptyText", "UI/Leaderboard/Empty"), ("_rows", 3))),
                            ["children"] = new JsonArray(
                                Obj("Ranks", Comp("UiRect"), Comp("TextLabel")), Obj("Names", Comp("UiRect"), Comp("TextLabel")),
                                Obj("Scores", Comp("UiRect"), Comp("TextLabel")), Obj("Empty", Comp("UiRect"), Comp("TextLabel")),
                                Obj("Close", Comp("UiRect", ("Anchor", new[] { 0.5, 0.9 })),
                                    Comp("Button", ("OnClick", "LeaderboardScreen.CloseButton"), ("Control", "confirm")))),
                        },
                        new JsonObject
                        {
                            ["name"] = "Advert",
                            ["active"] = false,
                            ["components"] = new JsonArray(Comp("UiRect", ("Size", new[] { 1080, 1920 })), Comp("UiModal"),
                                Comp("HouseAdCard", ("_countdownText", "UI/Advert/Countdown"), ("_closeText", "UI/Advert/Close/Label"))),
                            ["children"] = new JsonArray(
                                Obj("Countdown", Comp("UiRect"), Comp("TextLabel")),
                                new JsonObject
                                {
                                    ["name"] = "Close",
                                    ["components"] = new JsonArray(Comp("UiRect", ("Anchor", new[] { 0.5, 0.9 }), ("Size", new[] { 400, 100 })),
                                        Comp("Button", ("OnClick", "HouseAdCard.CloseButton"), ("Control", "confirm"))),
                                    ["children"] = new JsonArray(Obj("Label", Comp("UiRect"), Comp("TextLabel"))),
                                }),
                        }),
                }),
            ["stateMachine"] = JsonNode.Parse("""
                { "name": "gameStates", "entry": "Menu", "integers": { "WhatToDoWithGamePlay": 1 },
                  "states": [
                    { "name": "Menu", "hooks": [ { "type": "MenuState" } ] },
                    { "name": "GamePlay", "hooks": [ { "type": "GamePlayState" }, { "type": "UpdateTimerState" } ] },
                    { "name": "Death" }, { "name": "Win" } ],
                  "transitions": [
                    { "from": "Menu", "to": "GamePlay", "trigger": "StartPressed" },
                    { "from": "GamePlay", "to": "Death", "trigger": "Death" },
                    { "from": "GamePlay", "to": "Win", "trigger": "Win" },
                    { "from": "Death", "to": "Menu", "trigger": "BackToMenu" } ] }
                """),
        };
        if (!File.Exists(Path.Combine(Root, "templates", "heart.json")))
            Template("heart", new { name = "Heart", components = new object[] { new { type = "UiRect" }, new { type = "UiImage" } } });
        _dir.With("scene.json", scene.ToJsonString(Json));
    }

    private JsonObject Manager(string type)
    {
        var o = new JsonObject { ["type"] = type };
        if (_managers.TryGetValue(type, out var fields))
            foreach (var (k, v) in fields) o[k] = JsonSerializer.SerializeToNode(v, Json);
        return o;
    }

    private static JsonObject Obj(string name, params JsonObject[] components) =>
        new() { ["name"] = name, ["components"] = new JsonArray(components) };

    private static JsonObject Comp(string type, params (string Key, object Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = JsonSerializer.SerializeToNode(v, Json);
        return o;
    }

    /// <summary>A ring with one damaging piece leaving a gap round angle 0, and an outer ring for the boundary.</summary>
    public static object Arc(bool tutorial = false, float sweep = 300, object[]? extraChildren = null) => new
    {
        name = "Arc",
        tag = "Arc",
        components = new object[]
        {
            new Dictionary<string, object> { ["type"] = "ArcMovment", ["_isTutorialArc"] = tutorial },
            new { type = "RingCollider", Radius = 5.0 },
        },
        children = new object[]
        {
            new { name = "piece", components = new object[]
            {
                new { type = "ArcPieceCollider", InnerRadius = 4.55, OuterRadius = 5.0, StartAngle = (360 - sweep) / 2, Sweep = sweep },
                new { type = "Damager" },
            } },
        }.Concat(extraChildren ?? []).ToArray(),
    };

    public static object Avatar() => new
    {
        name = "Player",
        tag = "Player",
        components = new object[]
        {
            new { type = "SpriteRenderer" },
            new { type = "CircleCollider", Radius = 0.16 },
            new { type = "PlayerMovement" },
            new { type = "PlayerHealth" },
            new { type = "PlayerImmortality" },
        },
    };

    public static object ArcRecord(string? prefab = "arc", float delay = 1, float speed = 0, float angle = 0, float direction = 0) =>
        new { arcPrefab = prefab, delayBeforeNext = delay, rotatingSpeed = speed, startingAngle = angle, playerMovDirection = direction };

    public void Dispose() => _dir.Dispose();
}
