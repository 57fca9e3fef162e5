/*
 * Plays the tutorial frame by frame in a headless game and checks which lesson is played, what the
 * screen shows and where the state machine ends up. Some tests use tiny lessons built by
 * StartTutorial and driven by RunToEnd; others load the shipped content through ShippedTutorial,
 * often driven by FollowHands, which acts as the player. Both drivers loop until the state machine
 * reaches GamePlay, under a frame cap. The geometry tests play no lesson and ask a hint trigger
 * directly about a player placed by hand. Results are read from the scene and from singletons such
 * as GamePlayManager.Instance, so a game must be loaded before they are used.
 */
using System.Numerics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class TutorialTests
{
    /// <summary>Lessons of one harmless arc each (no damaging piece), 0.5 s on the run clock.</summary>
    private static HeadlessGame StartTutorial(GameFixture fx)
    {
        fx.Template("ghost", new { name = "Ghost", tag = "Arc", components = new object[] { new { type = "ArcMovment" } } });
        fx.Scenario("tut-a", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord(prefab: "ghost", delay: 0.5f) } });
        fx.Scenario("tut-b", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord(prefab: "ghost", delay: 0.5f) } });
        // With an empty container list this biom brings no scenario of its own, so the run that
        // follows the lessons adds nothing to the counts of tut-a and tut-b.
        fx.Biom("wait", new { biomName = "Wait", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() });
        var game = fx.Bioms("wait").Load();
        game.Step();
        game.Click("MenuUI.StartButton");
        game.Step();
        Assert.True(game.Scene.StateMachine!.IsIn("Tutorial"));
        return game;
    }

    /// <summary>
    /// The null-forgiving operator only quiets the compiler: a wrong path gives null here, and the
    /// test stops at the caller's first use of the result.
    /// </summary>
    private static GameObject Obj(HeadlessGame g, string path) => g.Scene.FindByPath(path)!;

    /// <summary>Steps until the tutorial ends, counting how often each lesson was played.</summary>
    private static (int A, int B, int Frames) RunToEnd(HeadlessGame g, Action<int>? each = null)
    {
        int a = 0, b = 0, frames = 0;
        string? last = null;
        var watch = new Director.SpawnWatch(g);
        // The cap of 600 frames is 10 s at 60 frames a second. Reaching it ends the loop without
        // an error, so a tutorial that hangs shows up only in the counts and the frame total that
        // the caller checks.
        while (!g.Scene.StateMachine!.IsIn("GamePlay") && frames < 600)
        {
            // Runs before the step, so whatever the callback does at frame 10 is first felt by the
            // step of that same pass.
            each?.Invoke(frames);
            // A play is counted when a step adds a spawn. This works because each test lesson
            // holds a single arc; a lesson with arcs spawned on different frames would be counted
            // once for each of those frames.
            var before = watch.Spawns.Count;
            watch.Step();
            if (watch.Spawns.Count > before)
            {
                last = GamePlayManager.Instance.LastScenario;
                if (last == "tut-a") a++; else if (last == "tut-b") b++;
            }
            frames++;
        }
        return (a, b, frames);
    }

    [Fact]
    public void APlayerNeverBumpedPlaysEachLessonOnce()
    {
        using var fx = new GameFixture();
        var g = StartTutorial(fx);
        Assert.True(Obj(g, "UI/GamePlay").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/Spin").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/Hearts").ActiveSelf);
        // The waits add up to 2 × (0.5 + 1.2) + 1.5 = 4.9 s, or 294 frames at 60 a second. The
        // window below leaves a few frames for the changes between phases; change a duration and
        // the window must move with it.
        var (a, b, frames) = RunToEnd(g);
        Assert.Equal((1, 1), (a, b));
        // Two lessons of 0.5 s on the run clock, each followed by 1.2 s of "lesson passed", then 1.5 s of "ready?".
        Assert.InRange(frames, 290, 305);
        Assert.True(TutorialManager.Instance.TutorialWasCompleted);
        Assert.True(Obj(g, "UI/GamePlay/Spin").ActiveSelf);
        Assert.True(Obj(g, "UI/GamePlay/Hearts").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/LeftHand").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/RightHand").ActiveSelf);
        // The tutorial hands over to a real run.
        Assert.False(GamePlayManager.Instance.GamePlayRoutine!.IsDone);
    }

    [Fact]
    public void BumpsDuringTheForceLessonReplayItOnce_AndTheSpinControlWaits()
    {
        using var fx = new GameFixture();
        var g = StartTutorial(fx);
        var health = PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;
        Assert.Equal(3, health.CurrentHealth); // full hearts for a first-time player's lessons
        var spinSeenEarly = false;
        // All three events fall inside the first play of the force lesson, which lasts about 30
        // frames (0.5 s), so they must merge into one replay: two plays of tut-a and one of tut-b.
        var (a, b, _) = RunToEnd(g, frame =>
        {
            if (frame == 10) { health.Damage(-1); }                // a real bump
            if (frame == 12) { health.Damage(-1); }                // absorbed by invulnerability: no replay
            if (frame == 20) { GamePlayManager.Instance.RepeatTutorScenario(); } // several requests, one replay
            // Frame 40 is still before the spin lesson even without a replay, because 0.5 s of
            // lesson and 1.2 s of message take about 102 frames. A spin control seen by then came
            // too early.
            if (frame < 40 && Obj(g, "UI/GamePlay/Spin").ActiveSelf) spinSeenEarly = true;
        });
        Assert.Equal((2, 1), (a, b));
        Assert.False(spinSeenEarly);
    }

    /// <summary>
    /// The sector's centre is the median plus the arc's rotation, wrapped at 360°, and the player
    /// is inside when the shorter way round to it is less than the half-width. In the last row the
    /// centre is 90 + 45 = 135°, so a player at 130° is 5° away and inside the 30°.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Sectors => new()
    {
        // median, arc rotation, half-width, player direction (degrees), inside
        { 350, 30, 10, 15, true },   // m = 380 is 20°: 5° away
        { 350, 30, 10, 0, false },   // 20° away
        { 10, 0, 20, 355, true },    // 15° across 0
        { 0, 0, 10, 10, false },     // exactly the half-width: outside
        { 90, 45, 30, 130, true },
    };

    [Theory]
    [MemberData(nameof(Sectors))]
    public void TheHintSectorIsMeasuredFromTheArcsOwnTurn(float median, float rotation, float half, float playerAngle, bool inside)
    {
        var (trigger, player) = Trigger(median, rotation, half);
        var a = playerAngle * MathF.PI / 180;
        // A distance of 2.5 falls within the wide default ring of Trigger (0.1 to 40), which
        // leaves the angle alone to decide the result.
        player.Transform.Position = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.5f;
        Assert.Equal(inside, trigger.PlayerInTheSector());
    }

    /// <summary>
    /// Both radii grow with the arc's scale, and the player stands at 2.5. At 2.5 / 4.5, about
    /// 0.556, the ring runs from 2.22 to 2.78 and holds the player; the other two scales put one
    /// edge exactly on 2.5, which must not count.
    /// </summary>
    [Theory]
    [InlineData(2.5f / 5f, false)]  // exactly the outer radius (5 × 0.5 = 2.5): outside
    [InlineData(2.5f / 4f, false)]  // exactly the inner radius
    [InlineData(2.5f / 4.5f, true)]
    public void TheMeetingRingIsStrict(float scale, bool inside)
    {
        // The player stands straight along the median and the half-width is 180°, so the angle
        // test passes and only the distance can fail.
        var (trigger, player) = Trigger(0, 0, 180, outer: 5, inner: 4);
        trigger.Transform.LocalScale = new Vector3(scale, scale, 1);
        player.Transform.Position = new Vector2(2.5f, 0);
        Assert.Equal(inside, trigger.PlayerInTheSector());
    }

    /// <summary>
    /// Builds one hint arc and hands it back with the player. No frame is stepped after the arc is
    /// created, so callers set position and scale first and then query the trigger themselves.
    /// </summary>
    private static (TutorialAnimationTrigger, GameObject) Trigger(float median, float rotation, float half, float outer = 40, float inner = 0.1f)
    {
        using var fx = new GameFixture();
        fx.Template("hint", new
        {
            name = "Hint", tag = "Arc",
            components = new object[] { new { type = "TutorialAnimationTrigger", _metDistance1 = outer, _metDistance2 = inner, _metAngleMediana = median, _maxMetAngleDiff = half } },
        });
        var game = fx.StartParkedRun();
        var obj = game.Scene.Instantiate(game.Scene.Content.FindTemplate("hint")!);
        obj.Transform.LocalRotation = rotation;
        var player = PlayerManager.Instance.CurrentPlayer!;
        player.GetComponent<PlayerMovement>()!.Enabled = false;
        return (obj.GetComponent<TutorialAnimationTrigger>()!, player);
    }

    [Fact]
    public void AHintShowsItsHandOnceAndTheHandsAreThoseAsked()
    {
        using var fx = new GameFixture();
        fx.Template("hint", new
        {
            name = "Hint", tag = "Arc",
            components = new object[] { new { type = "TutorialAnimationTrigger", _metDistance1 = 40, _metDistance2 = 0.1, _maxMetAngleDiff = 180, _isLeftHand = true } },
        });
        var game = fx.StartParkedRun();
        var trigger = game.Scene.Instantiate(game.Scene.Content.FindTemplate("hint")!).GetComponent<TutorialAnimationTrigger>()!;
        game.Step(2);
        Assert.True(trigger.HandWasShown);
        var left = game.Scene.FindByPath("UI/GamePlay/LeftHand")!;
        Assert.True(left.ActiveSelf);
        Assert.True(left.GetComponent<ClipAnimation>()!.IsPlaying);
        Assert.False(game.Scene.FindByPath("UI/GamePlay/RightHand")!.ActiveSelf);
        // ShowAllUi takes the hand down. The five steps after it give the trigger the chance to
        // raise the hand again, which it must not do once it has fired.
        game.Find<GamePlayUI>()!.ShowAllUi();
        game.Step(5);
        Assert.False(left.ActiveSelf);
    }

    /// <summary>
    /// The shipped lessons, played by following the hands (hold the shown control for a moment
    /// after it appears), are passed without a bump; doing nothing never passes them.
    /// </summary>
    [Theory]
    [InlineData(60, 45, true)]
    [InlineData(45, 50, true)]
    [InlineData(0, 0, false)]
    public void TheShippedLessonsArePassedByFollowingTheHands(int forceFrames, int spinFrames, bool passes)
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        g.Click("MenuUI.StartButton");
        var bumps = 0;
        PlayerHealth.OnPlayerBumped += () => bumps++;
        var seen = new HashSet<TutorialAnimationTrigger>();
        var hold = 0;
        var control = "";
        var frames = 0;
        // The cap is 2400 frames, or 40 s. The idle player is expected to run into it while still
        // in the tutorial, which is why the state is compared with passes afterwards.
        while (!g.Scene.StateMachine!.IsIn("GamePlay") && frames < 60 * 40)
        {
            foreach (var t in g.FindAll<TutorialAnimationTrigger>())
            {
                // The order of the tests matters: seen.Add comes last, so a trigger is remembered
                // only once its hand is up. Placed first, it would mark the trigger on an earlier
                // frame and the hand would then be ignored.
                if (!t.IsAlive || !t.HandWasShown || !seen.Add(t)) continue;
                control = t.GameObject.Template!.Name.Contains("force") ? "force" : "spin";
                hold = control == "force" ? forceFrames : spinFrames;
                if (hold > 0) g.Press(control);
            }
            // The count drops in the same pass that presses the control, and the release comes
            // before the step. A hold of 60 therefore keeps the control down for 59 steps.
            if (hold > 0 && --hold == 0) g.Release(control);
            g.Step();
            frames++;
        }
        Assert.Equal(passes, g.Scene.StateMachine.IsIn("GamePlay"));
        if (passes) Assert.Equal(0, bumps);
        Assert.Equal(passes, TutorialManager.Instance.TutorialWasCompleted);
    }

    // ---- the shipped tutorial, as a first-time player meets it ----------------------------

    private static HeadlessGame ShippedTutorial()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        g.Click("MenuUI.StartButton");
        g.Step();
        Assert.True(g.Scene.StateMachine!.IsIn("Tutorial"));
        return g;
    }

    /// <summary>
    /// Asks for ActiveInHierarchy, so a part that is itself active but sits under a hidden parent
    /// counts as not shown.
    /// </summary>
    private static bool Shown(HeadlessGame g, string path) => g.Scene.FindByPath(path)!.ActiveInHierarchy;
    /// <summary>
    /// The text is read only while the banner is visible; otherwise an old message left in the
    /// label would pass for a current one.
    /// </summary>
    private static string Message(HeadlessGame g) =>
        Shown(g, "UI/GamePlayScreen/BiomMessage") ? g.Find<BtwBiomMessage>()!.Text : "";

    /// <summary>
    /// Plays the shipped tutorial to the first real run: each hand is followed (its control held
    /// for a moment) except in the first <paramref name="failedPasses"/> passes, where the
    /// player does nothing and is bumped. <paramref name="each"/> sees every frame.
    /// </summary>
    private static void FollowHands(HeadlessGame g, int failedPasses, Action<int>? each = null)
    {
        // Arcs come back from a pool, so a hint is told by its hand going up, not by a new trigger.
        var shown = new Dictionary<TutorialAnimationTrigger, bool>();
        var hold = 0;
        var control = "";
        var passesLeftToFail = failedPasses;
        var frames = 0;
        PlayerHealth.OnPlayerBumped += Bumped;
        // OnPlayerBumped is a static event, so the handler would stay attached after this call if
        // a step or a failing callback threw. The finally block detaches it in that case too.
        try
        {
            while (!g.Scene.StateMachine!.IsIn("GamePlay") && frames < 60 * 60)
            {
                foreach (var t in g.FindAll<TutorialAnimationTrigger>())
                {
                    var up = t.IsAlive && t.HandWasShown;
                    var rose = up && !shown.GetValueOrDefault(t);
                    // Recorded on every frame, even in passes meant to fail. If a bump ends the
                    // last failing pass while the hand is still up, the hand must already be
                    // known, or it would look newly raised and the control would be pressed for
                    // the wrong pass.
                    shown[t] = up;
                    if (!rose || passesLeftToFail > 0) continue;
                    control = t.GameObject.Template!.Name.Contains("force") ? "force" : "spin";
                    hold = control == "force" ? 60 : 45;
                    g.Press(control);
                }
                if (hold > 0 && --hold == 0) g.Release(control);
                g.Step();
                // Runs after the step, unlike the callback of RunToEnd, so it also sees the frame
                // on which the tutorial gives way to GamePlay.
                each?.Invoke(frames++);
            }
        }
        finally { PlayerHealth.OnPlayerBumped -= Bumped; }
        Assert.True(g.Scene.StateMachine.IsIn("GamePlay"));

        // One bump stands for one failed pass. The count may fall below zero on later bumps, which
        // is harmless because it is only compared with "greater than zero".
        void Bumped() => passesLeftToFail--;
    }

    [Fact]
    public void EachHintShowsOnlyWhileItsLessonIsPlayedAndTheMomentsBetweenAreSaid()
    {
        var g = ShippedTutorial();
        var said = new List<string>();
        var last = "";
        var leftInSpinLesson = false;
        var rightInForceLesson = false;
        var handsWhilePassed = false;
        FollowHands(g, failedPasses: 1, frame =>
        {
            var message = Message(g);
            // A banner stays up for many frames, so only a change is noted. Between two equal
            // messages the banner goes away and last becomes empty, which is how "lesson passed!"
            // gets into the list twice.
            if (message.Length > 0 && message != last) said.Add(message);
            last = message;
            // Lesson 0 teaches force with the left hand and lesson 1 teaches spin with the right,
            // so the flags below look for the hand that belongs to the other lesson.
            var lesson = GamePlayManager.Instance.TutorialLesson;
            if (GamePlayManager.Instance.IsTutorialRunning && lesson == 1 && Shown(g, "UI/GamePlayScreen/LeftHand")) leftInSpinLesson = true;
            if (lesson == 0 && Shown(g, "UI/GamePlayScreen/RightHand")) rightInForceLesson = true;
            if (message == "lesson passed!" && (Shown(g, "UI/GamePlayScreen/LeftHand") || Shown(g, "UI/GamePlayScreen/RightHand"))) handsWhilePassed = true;
        });
        Assert.Equal(["try again", "lesson passed!", "lesson passed!", "ready?", GamePlayManager.Instance.Bioms[0]!.message], said); // then the first biom says its name
        Assert.False(leftInSpinLesson, "the force hint stayed into the spin lesson");
        Assert.False(rightInForceLesson, "the spin hint showed in the force lesson");
        Assert.False(handsWhilePassed, "a hint stayed up after its lesson was passed");
        Assert.False(Shown(g, "UI/GamePlayScreen/LeftHand") || Shown(g, "UI/GamePlayScreen/RightHand"));
    }

    [Fact]
    public void AfterATutorialWithTwoRetriesTheRunShowsExactlyItsHearts()
    {
        var g = ShippedTutorial();
        var hearts = g.Find<RingRun.Flow.HealthImagesUpdater>()!;
        var heartsShownInLessons = true;
        FollowHands(g, failedPasses: 2, _ =>
        {
            if (GamePlayManager.Instance.IsTutorialRunning && !Shown(g, "UI/GamePlayScreen/Hearts")) heartsShownInLessons = false;
        });
        Assert.True(heartsShownInLessons);
        g.Step();
        var health = PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;
        // Counts the hearts really on screen, apart from the updater's own list. Images left over
        // from a retry would raise this number even if the list were correct.
        var shownHearts = g.Scene.FindByPath("UI/GamePlayScreen/Hearts")!.Transform.Children.Count(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf);
        Assert.Equal((health.MaxHealth, health.MaxHealth), (hearts.HealthImages.Count, shownHearts));
        Assert.Equal(3, health.CurrentHealth);
    }

    [Theory]
    [InlineData("esc")]
    [InlineData("pause button")]
    [InlineData("focus lost")]
    public void TheTutorialPausesLikeARunAndGoesOnWhereItStood(string how)
    {
        var g = ShippedTutorial();
        // After 90 frames, 1.5 s, the first lesson must have a living arc, whose scale then serves
        // as the measure of whether the game moves.
        g.Step(90);
        var routine = GamePlayManager.Instance.TutorialRoutine;
        var arcs = g.FindAll<RingRun.Arcs.ArcMovment>().Where(a => a.IsAlive).ToList();
        Assert.NotEmpty(arcs);
        switch (how)
        {
            case "esc": g.Key("back"); break;
            case "pause button": g.Click("GamePlayUI.PauseButton"); break;
            // Focus is lost and regained at once. The game must still be in Pause afterwards,
            // because only the player's confirm resumes it.
            default: g.Pause(true); g.Pause(false); break;
        }
        g.Step();
        Assert.True(g.Scene.StateMachine!.IsIn("Pause"));
        var size = arcs[0].Transform.LocalScale.X;
        var clock = GlobalTimeManager.Instance.CurrentTime;
        g.Step(180);
        Assert.Equal(size, arcs[0].Transform.LocalScale.X);
        Assert.Equal(clock, GlobalTimeManager.Instance.CurrentTime);
        g.Key("confirm");
        g.Step(100);
        Assert.True(g.Scene.StateMachine.IsIn("Tutorial"));
        // The same routine object shows that the lesson was continued; a restarted one would also
        // be in Tutorial at lesson 0 and could not be told apart by those checks.
        Assert.Same(routine, GamePlayManager.Instance.TutorialRoutine);
        Assert.Equal(0, GamePlayManager.Instance.TutorialLesson);
        // The arc must have grown since the pause, unless it finished its course during the 100
        // frames and is no longer alive.
        Assert.True(arcs[0].Transform.LocalScale.X > size || !arcs[0].IsAlive);
    }

    [Fact]
    public void AHintStepsAsideWhileThePauseScreenCoversTheLessonAndComesBack()
    {
        var g = ShippedTutorial();
        // Stops on the first frame the hand is visible, or after 1200 frames (20 s). The assertion
        // below tells the two endings apart.
        for (var i = 0; i < 1200 && !Shown(g, "UI/GamePlayScreen/LeftHand"); i++) g.Step();
        Assert.True(Shown(g, "UI/GamePlayScreen/LeftHand"));
        g.Key("back");
        g.Step(2);
        Assert.True(g.Scene.StateMachine!.IsIn("Pause"));
        Assert.False(Shown(g, "UI/GamePlayScreen/LeftHand"));
        g.Key("confirm");
        g.Step(2);
        Assert.True(Shown(g, "UI/GamePlayScreen/LeftHand"));
        Assert.False(Shown(g, "UI/GamePlayScreen/RightHand"));
    }

    [Fact]
    public void LosingEveryHeartInALessonSaysSoAndPlaysThatLessonAgain()
    {
        var g2 = ShippedTutorial();
        // Through the force lesson, then out of hearts in the spin lesson.
        var frames = 0;
        while (GamePlayManager.Instance.TutorialLesson == 0 && frames++ < 60 * 20)
        {
            // Force is pressed when a hand is up and not already held, so it stays down until the
            // lesson number changes and is released after the loop.
            if (g2.FindAll<TutorialAnimationTrigger>().Any(t => t.IsAlive && t.HandWasShown) && !InputManager.Instance.GetMovementForcing()) g2.Press("force");
            g2.Step();
        }
        g2.Release("force");
        Assert.Equal(1, GamePlayManager.Instance.TutorialLesson);
        // Calls the death handler directly instead of waiting for three bumps. The lesson number
        // must then stay at 1: the player repeats the spin lesson and does not go back to the
        // force lesson.
        g2.Invoke("GamePlayUI.Die");
        g2.Step(4);
        Assert.True(g2.Scene.StateMachine!.IsIn("Tutorial"));
        Assert.Equal(1, GamePlayManager.Instance.TutorialLesson);
        Assert.Equal("out of hearts: once more", Message(g2));
        Assert.True(Shown(g2, "UI/GamePlayScreen/SpinButton"));
        Assert.Equal(3, PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!.CurrentHealth);
        Assert.False(TutorialManager.Instance.TutorialWasCompleted);
    }

    [Theory]
    [InlineData("PauseUI.RestartButton", "Tutorial")]
    [InlineData("PauseUI.MenuButton", "Menu")]
    public void LeavingTheTutorialFromPauseStartsItOverOrGoesToTheMenuWithTheRunScreenWhole(string button, string then)
    {
        var g = ShippedTutorial();
        g.Step(30);
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        Assert.Equal("lessons from the start", g.Scene.FindByPath("UI/PauseScreen/RestartButton/Note")!.GetComponent<TextLabel>()!.Text);
        g.Click(button);
        g.Step(4);
        Assert.True(g.Scene.StateMachine!.IsIn(then));
        Assert.Equal(0, GamePlayManager.Instance.TutorialLesson);
        Assert.False(TutorialManager.Instance.TutorialWasCompleted);
        if (then == "Menu")
        {
            Assert.False(Shown(g, "UI/GamePlayScreen"));
            // Marking the tutorial complete makes the next start go to a real run. Parts hidden
            // for the first lesson, such as the spin button, must be back there although the
            // lessons were left half way.
            TutorialManager.Instance.CompleteTutorial();
            g.Click("MenuUI.StartButton");
            g.Step(2);
            foreach (var part in new[] { "Score", "Coins", "SpinButton", "ForceButton", "PauseButton", "Hearts" })
                Assert.True(Shown(g, "UI/GamePlayScreen/" + part), part);
        }
    }
}
