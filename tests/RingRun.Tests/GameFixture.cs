/*
 * Builds a complete game in a temporary folder and loads it headless, so tests run the real
 * managers against content they control. The setters return the fixture for chaining and work in
 * two ways: bioms, scenarios and templates are written to disk at once, while director fields,
 * manager fields and extra UI objects are held in memory until WriteScene turns them into
 * scene.json. Load calls WriteScene and then starts the game; StartRun and StartParkedRun build on
 * Load and go on into play. Settings must therefore be made before loading, and the fixture must
 * outlive the game, since disposing it hands the folder back to TempContent.
 */
using RingRun.Player;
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
    /// <summary>
    /// IncludeFields matters because System.Text.Json leaves public fields out by default, and a
    /// test may pass values that have them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };
    /// <summary>
    /// Owns the content folder; Dispose passes on to it.
    /// </summary>
    private readonly TempContent _dir = new();
    /// <summary>
    /// Fields of the GamePlayManager component, keyed by their JSON names. The biom list starts
    /// empty, so a test that needs bioms must name them; the two tutorial scenarios are the ones
    /// the constructor writes.
    /// </summary>
    private readonly Dictionary<string, object?> _director = new()
    {
        ["_bioms"] = new List<string?>(),
        ["_tutorialScenarios"] = new List<string?> { "tut-a", "tut-b" },
    };

    /// <summary>
    /// Field values by component type, laid over whatever the scene builder gives that type. Comp
    /// applies them, so they reach any component built through it, not just those on the Managers
    /// object; objects added with UiChild are serialised directly and are not affected.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, object?>> _managers = new(StringComparer.Ordinal)
    {
        ["AdMobManager"] = new(StringComparer.Ordinal)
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
        ["HouseAdNetwork"] = new(StringComparer.Ordinal) { ["_card"] = "UI/Advert", ["_loadSeconds"] = 1, ["_interstitialSeconds"] = 2, ["_rewardedSeconds"] = 3 },
        ["LeaderBoardManager"] = new(StringComparer.Ordinal) { ["_leaderboardId"] = "best-score" },
        ["LocalGameServices"] = new(StringComparer.Ordinal) { ["_screen"] = "UI/Leaderboard", ["DebugLogEnabled"] = true },
    };
    /// <summary>
    /// Null until Saving is called, and null is handed on to the loader as no folder.
    /// </summary>
    private string? _dataDir;
    /// <summary>
    /// Kept in the order added, which is also their order under the UI object.
    /// </summary>
    private readonly List<object> _uiChildren = new();

    /// <summary>
    /// Writes the content that the default scene refers to. A test replaces any of it by writing
    /// the same name again before it loads.
    /// </summary>
    public GameFixture()
    {
        // With its default sweep of 300 the damaging piece starts at (360 - 300) / 2 = 30 and ends
        // at 330, so the gap is 60 wide and centred on 0.
        Template("arc", Arc());
        Template("avatar", Avatar());
        Scenario("tut-a", new { delayBeforeScenario = 0, arcs = new object[] { new { arcPrefab = "arc", delayBeforeNext = 0.5 } } });
        Scenario("tut-b", new { delayBeforeScenario = 0, arcs = new object[] { new { arcPrefab = "arc", delayBeforeNext = 0.5 } } });
    }

    /// <summary>
    /// Used twice in WriteScene, for the AudioManager's sound table and for the files written, so a
    /// name added here gets both.
    /// </summary>
    private static readonly string[] SoundNames = ["bump", "coin", "heart"];
    // Short picture names the fixture and its tests give widgets and avatars; they must be files of the content.
    private static readonly string[] PictureNames = ["full", "empty", "lock", "on", "off", .. Enumerable.Range(0, 10).Select(i => $"a{i}")];

    public string Root => _dir.Root;

    /// <summary>How many times the named effect was played ("bump" plays sounds/bump.wav) among the scene's recent audio requests.</summary>
    public static int SoundsPlayed(HeadlessGame game, string name)
    {
        // The same path pattern that WriteScene uses for the clips, so the name must match
        // exactly, case included.
        var clip = $"sounds/{name}.wav";
        var count = 0;
        // TryRead moves this cursor on through the log. It starts at zero on each call, so the
        // result is a total of what the log still holds, not what is new since the last call; a
        // test compares two totals.
        long cursor = 0;
        while (game.Scene.Audio.TryRead(ref cursor, out var r))
            if (r.Kind == RingRun.Engine.AudioRequestKind.OneShot && r.Clip == clip) count++;
        return count;
    }

    /// <summary>
    /// These three write their file immediately, and a second call with the same name replaces the
    /// first. The name carries no extension, as the scene and other content refer to it the same
    /// way.
    /// </summary>
    public GameFixture Biom(string file, object biom) => Write($"bioms/{file}.json", biom);
    public GameFixture Scenario(string file, object scenario) => Write($"scenarios/{file}.json", scenario);
    public GameFixture Template(string file, object template) => Write($"templates/{file}.json", template);

    /// <summary>Sets fields of the director (for example "_bioms", "_slowCoef").</summary>
    public GameFixture Director(string field, object? value)
    {
        // Only stored here; the value is serialised when the scene is written, so calling this
        // after Load changes nothing until the next Load.
        _director[field] = value;
        return this;
    }

    /// <summary>
    /// Replaces the whole list instead of adding to it. Null entries are let through, so a test can
    /// try a gap in the list.
    /// </summary>
    public GameFixture Bioms(params string?[] names) => Director("_bioms", names.ToList());

    /// <summary>Sets a field of one of the managers on "Managers" (for example "AvatarsManager", "_avatarsPrices").</summary>
    public GameFixture Manager(string type, string field, object? value)
    {
        // Creates the type's entry on first use, and a type that already has defaults keeps its
        // other fields. An unknown type name is accepted silently and has no effect, because no
        // component asks for it.
        if (!_managers.TryGetValue(type, out var fields)) _managers[type] = fields = new(StringComparer.Ordinal);
        fields[field] = value;
        return this;
    }

    /// <summary>A collection of avatars "avatar-0", "avatar-1", … made from <see cref="Avatar"/>, with their prices.</summary>
    public GameFixture Avatars(int count, params int[] prices)
    {
        // Avatars(3, 5, 5) writes avatar-0 to avatar-2 and stores two prices. Count and prices are
        // not checked against each other. To give one avatar a different look, write its template
        // after this call.
        var names = new List<string>();
        for (var i = 0; i < count; i++)
        {
            Template($"avatar-{i}", Avatar());
            names.Add($"avatar-{i}");
        }
        // The names take the place of the single "avatar" that WriteScene gives the AvatarsManager
        // by default.
        return Manager("AvatarsManager", "_avatarsPrefabs", names).Manager("AvatarsManager", "_avatarsPrices", prices);
    }

    /// <summary>Adds an object (a screen, a widget) under "UI", after the fixture's own screens.</summary>
    public GameFixture UiChild(object definition)
    {
        _uiChildren.Add(definition);
        return this;
    }

    /// <summary>Keeps progress in a data folder beside the content, so a later load is the next launch.</summary>
    public GameFixture Saving()
    {
        // The folder is a sibling of the content root, so saved files do not mix with the content.
        _dataDir = Path.Combine(Path.GetDirectoryName(Root)!, "data");
        return this;
    }

    public string? DataDir => _dataDir;

    /// <summary>
    /// A string is written as it stands and anything else is serialised to JSON. Without that
    /// distinction the sound and picture files, and hand-written JSON, would end up as quoted
    /// string literals.
    /// </summary>
    public GameFixture Write(string path, object value)
    {
        _dir.With(path, value as string ?? JsonSerializer.Serialize(value, Json));
        return this;
    }

    /// <param name="dataDir">Where progress and the services' files go; none: the folder of <see cref="Saving"/>, else memory.</param>
    public HeadlessGame Load(int seed = 1, string? dataDir = null)
    {
        // The scene is rebuilt on every load, so fields changed between two loads take effect in
        // the second. A folder passed to this call wins over the one set by Saving.
        WriteScene();
        return HeadlessGame.Load(Root, dataDir ?? _dataDir, seed);
    }

    /// <summary>Loads, lets the menu settle and starts a run (the tutorial counts as done).</summary>
    public HeadlessGame StartRun(int seed = 1, string? dataDir = null)
    {
        // The order matters: the menu needs a frame before its button can be clicked, the tutorial
        // must be complete before the click so that the menu leads to play and not to the
        // tutorial, and the last step carries the click through.
        var game = Load(seed, dataDir);
        game.Step();
        RingRun.Player.TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        game.Step();
        return game;
    }

    /// <summary>Starts a run that waits in its first biom's long pause, so a test drives everything itself.</summary>
    public HeadlessGame StartParkedRun(int seed = 1, string? dataDir = null)
    {
        // The biom has no containers, so it brings no arcs of its own, and its start time of 600
        // far exceeds the length of a test. Any biom list set earlier is replaced.
        Biom("parked", new { biomName = "Parked", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() });
        return Bioms("parked").StartRun(seed, dataDir);
    }

    /// <summary>
    /// Turns everything collected so far into scene.json, along with the sound and picture files it
    /// names. Load calls it, and it can be called again because the JSON tree is built anew each
    /// time.
    /// </summary>
    public void WriteScene()
    {
        // Assembled by hand and not through Comp, so its fields come from Director alone; Manager
        // with this type name would not reach it.
        var director = new JsonObject { ["type"] = "GamePlayManager" };
        foreach (var (k, v) in _director) director[k] = JsonSerializer.SerializeToNode(v, Json);
        // Fields such as "UI/GamePlay/Spin" or "Managers/Music" refer to objects by path, and
        // button handlers refer to component types by name. Renaming or moving an object here
        // means changing the paths that point to it, in this tree and in the tests. The GamePlay,
        // Leaderboard and Advert screens start inactive, as do the hands and the message.
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                Obj("Main Camera", Comp("Camera"), Comp("CameraResizer"), Comp("CameraShaker")),
                Obj("Director", director),
                new JsonObject
                {
                    ["name"] = "Managers",
                    ["components"] = new JsonArray(Comp("GlobalTimeManager"), Comp("InputManager"),
                        Comp("PlayerManager"), Comp("CurrencyManager"), Comp("ScoreManager"), Comp("AvatarsManager", ("_avatarsPrefabs", new[] { "avatar" })),
                        Comp("AudioManager", ("_mainThemeSource", "Managers/Music"), ("_soundsSource", "Managers/Sounds"), ("_mainTheme", "sounds/theme.wav"),
                            ("_sounds", SoundNames.Select(n => new { name = n, clip = $"sounds/{n}.wav", volumeScale = 0.5 }).ToArray())),
                        Comp("AnaliticsManager"), Comp("TutorialManager"), Comp("AdMobManager"), Comp("HouseAdNetwork"), Comp("LeaderBoardManager"), Comp("LocalGameServices"),
                        Comp("AnimatorReferencesManager", ("menuUI", "UI/Menu"), ("gamplayUI", "UI/GamePlay")), Comp("ReplayRecorder")),
                    ["children"] = new JsonArray(Obj("Music", Comp("AudioSource", ("Loop", true))), Obj("Sounds", Comp("AudioSource"))),
                },
                Obj("Boundary", Comp("BoxCollider", ("Width", 6.4), ("Height", 11.1)), Comp("PlayAreaBoundary"), Comp("InvisibleArcsDestroyer")),
                new JsonObject
                {
                    ["name"] = "UI",
                    ["components"] = new JsonArray(Comp("UiRect")),
                    ["children"] = new JsonArray(
                        new JsonObject
                        {
                            ["name"] = "Menu",
                            ["components"] = new JsonArray(Comp("UiRect"), Comp("MenuUI")),
                            ["children"] = new JsonArray(Obj("Start", Comp("UiRect"), Comp("Button", ("OnClick", "MenuUI.StartButton"), ("Control", "confirm")))),
                        },
                        new JsonObject
                        {
                            ["name"] = "GamePlay",
                            ["active"] = false,
                            ["components"] = new JsonArray(Comp("UiRect"), Comp("GamePlayUI",
                                ("_nonTutorialUi", new[] { "UI/GamePlay/Hearts", "UI/GamePlay/Count" }), ("_spinButton", "UI/GamePlay/Spin"),
                                ("_leftHand", "UI/GamePlay/LeftHand"), ("_rightHand", "UI/GamePlay/RightHand"))),
                            ["children"] = new JsonArray(
                                Obj("Force", Comp("UiRect"), Comp("Button", ("Control", "force"), ("OnPress", "InputManager.ForceMovement"), ("OnRelease", "InputManager.UnForceMovement"))),
                                Obj("Spin", Comp("UiRect"), Comp("Button", ("Control", "spin"), ("OnPress", "InputManager.ForceRotating"), ("OnRelease", "InputManager.UnForceRotating"))),
                                new JsonObject { ["name"] = "LeftHand", ["active"] = false, ["components"] = new JsonArray(Comp("UiRect"), Comp("UiImage"), Comp("ClipAnimation")) },
                                new JsonObject { ["name"] = "RightHand", ["active"] = false, ["components"] = new JsonArray(Comp("UiRect"), Comp("UiImage"), Comp("ClipAnimation")) },
                                new JsonObject { ["name"] = "Message", ["active"] = false, ["components"] = new JsonArray(Comp("UiRect"), Comp("TextLabel"), Comp("BtwBiomMessage")) },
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
                                    Comp("Button", ("OnClick", "LeaderboardScreen.CloseButton"), ("Control", "confirm back")))),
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
                    { "name": "Tutorial", "hooks": [ { "type": "TutorialState" }, { "type": "UpdateTimerState" } ] },
                    { "name": "GamePlay", "hooks": [ { "type": "GamePlayState" }, { "type": "UpdateTimerState" } ] },
                    { "name": "Death" }, { "name": "Win" } ],
                  "transitions": [
                    { "from": "Menu", "to": "GamePlay", "trigger": "StartPressed" },
                    { "from": "Menu", "to": "Tutorial", "trigger": "StartTutorial" },
                    { "from": "Tutorial", "to": "GamePlay", "trigger": "EndTutorial" },
                    { "from": "GamePlay", "to": "Death", "trigger": "Death" },
                    { "from": "GamePlay", "to": "Win", "trigger": "Win" },
                    { "from": "Death", "to": "Menu", "trigger": "GoToGetCoins" } ] }
                """),
        };
        // The scene names these files; what is in them matters only to the host.
        foreach (var name in SoundNames.Append("theme")) Write($"sounds/{name}.wav", "RIFF");
        // These are written under their bare names at the content root, because widgets use the
        // names without folder or extension.
        foreach (var name in PictureNames) Write(name, "PNG");
        // Single throws if there is not exactly one top-level object called UI, so a change to the
        // tree above fails here instead of losing the added children.
        var ui = (JsonArray)((JsonObject)((JsonArray)scene["objects"]!).Single(o => (string?)o!["name"] == "UI")!)["children"]!;
        foreach (var child in _uiChildren) ui.Add(JsonSerializer.SerializeToNode(child, Json));
        // The hearts widget names this template. It is written only if absent, so a test that
        // wrote its own before loading keeps it.
        if (!File.Exists(Path.Combine(Root, "templates", "heart.json")))
            Template("heart", new { name = "Heart", components = new object[] { new { type = "UiRect" }, new { type = "UiImage" } } });
        _dir.With("scene.json", scene.ToJsonString(Json));
    }

    /// <summary>
    /// Covers plain objects with a name and components. Those that also need children or an
    /// inactive start are written out in full in WriteScene. A JSON node can have only one parent,
    /// so a component must not be passed to two objects.
    /// </summary>
    private static JsonObject Obj(string name, params JsonObject[] components) =>
        new() { ["name"] = name, ["components"] = new JsonArray(components) };

    /// <summary>
    /// Makes one component, setting its type, then the fields given here, then those from Manager.
    /// Later writes to the same key win: the AvatarsManager gets "avatar" as its prefab list here,
    /// and Avatars replaces it.
    /// </summary>
    private JsonObject Comp(string type, params (string Key, object Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = JsonSerializer.SerializeToNode(v, Json);
        // A test's own values replace the fixture's.
        if (_managers.TryGetValue(type, out var extra))
            foreach (var (k, v) in extra) o[k] = JsonSerializer.SerializeToNode(v, Json);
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

    /// <summary>
    /// The smallest player the tests use by default: it can be drawn, moved, hit and made immortal,
    /// but has no trail or particles. Each call returns a new object, and the tag is what tests
    /// count players by.
    /// </summary>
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

    /// <summary>
    /// One entry for the arcs list of a scenario or biom. The property names are the JSON keys, so
    /// they must not be renamed to suit C# style. By default the arc does not rotate, and a null
    /// prefab is allowed so that a test can try a record without one.
    /// </summary>
    public static object ArcRecord(string? prefab = "arc", float delay = 1, float speed = 0, float angle = 0, float direction = 0) =>
        new { arcPrefab = prefab, delayBeforeNext = delay, rotatingSpeed = speed, startingAngle = angle, playerMovDirection = direction };

    public void Dispose() => _dir.Dispose();
}
