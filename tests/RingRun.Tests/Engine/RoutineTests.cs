/*
 * Pins down when routines resume, stop and end, by stepping an empty scene a sixtieth of a second
 * at a time. Host is a bare component that owns the routines, and the iterators report their
 * progress through captured locals. Time moves only inside a Step call, so each test decides
 * exactly how many frames pass between its checks. The later tests cover routines run without a
 * handle and the reuse of wait objects.
 */
using System.Collections;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static IEnumerator Wait(float seconds, Action done)
    {
        yield return new WaitSeconds(seconds);
        done();
    }

    /// <summary>
    /// The wait is counted in scaled time: one second at scale 0.5 takes two real seconds, which is
    /// 120 frames. A wait of zero or less still costs one frame, because the routine is looked at
    /// again only in the next Step.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(2f, 1f, 30)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, -3f, 1)]
    public void ScaledWaitResumesAtTheFirstFrameAfterItsTime(float timeScale, float seconds, int expectedFrames)
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        scene.Clock.TimeScale = timeScale;
        var frames = 0;
        var done = false;
        host.StartRoutine(Wait(seconds, () => done = true));
        // The cap of 1000 frames turns a wait that never ends into a wrong count instead of a
        // hanging test.
        while (!done && frames < 1000) { scene.Step(1f / 60); frames++; }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void ScaledWaitNeverEndsAtTimeScaleZero()
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        scene.Clock.TimeScale = 0;
        var done = false;
        var r = host.StartRoutine(Wait(1, () => done = true));
        // Six hundred frames are ten real seconds, ten times the wait asked for, so a wait that
        // counted unscaled time would have ended.
        for (var i = 0; i < 600; i++) scene.Step(1f / 60);
        Assert.False(done);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void StepsUpToTheFirstYieldRunInsideTheStartCall()
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        var log = new List<string>();
        IEnumerator Body() { log.Add("a"); yield return null; log.Add("b"); }
        host.StartRoutine(Body());
        // Checked before the first Step, so "a" can only have been logged by StartRoutine itself.
        Assert.Equal(["a"], log);
        scene.Step(1f / 60);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void StoppingARoutineAlsoStopsTheRoutineItWaitsOn()
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        var innerFinished = false;
        var outerFinished = false;
        IEnumerator Inner() { yield return new WaitSeconds(1); innerFinished = true; }
        IEnumerator Outer() { yield return host.StartRoutine(Inner()); outerFinished = true; }
        var outer = host.StartRoutine(Outer());
        // Ten frames leave both routines in the middle of the one-second wait. The 120 frames
        // after the stop are two seconds, long enough for either to set its flag if it were still
        // running.
        scene.Step(1f / 60, 10);
        host.StopRoutine(outer);
        scene.Step(1f / 60, 120);
        Assert.False(innerFinished);
        Assert.False(outerFinished);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void WaitingOnARoutineResumesWhenItEnds_AndWaitUntilIsTestedEachFrame()
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        var flag = false;
        var resumedAt = -1;
        IEnumerator Inner() { yield return new WaitUntil(() => flag); }
        IEnumerator Outer() { yield return host.StartRoutine(Inner()); resumedAt = scene.Clock.FrameCount; }
        host.StartRoutine(Outer());
        scene.Step(1f / 60, 5);
        Assert.Equal(-1, resumedAt);
        flag = true;
        scene.Step(1f / 60, 2);
        // The flag turns true after five frames, so the inner routine can end in the sixth. The
        // outer one may resume in that frame or in the next, and both are accepted.
        Assert.InRange(resumedAt, 6, 7);
    }

    [Fact]
    public void DisablingOrDestroyingTheOwnerEndsItsRoutines()
    {
        var scene = TestScene.Empty();
        var a = scene.Add<Host>("a");
        var b = scene.Add<Host>("b");
        IEnumerator Forever() { while (true) yield return null; }
        var ra = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        a.Enabled = false;
        scene.Destroy(b.GameObject);
        // Ra and rb are read only after one more frame, so the test does not demand that they end
        // inside the calls above.
        scene.Step(1f / 60);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.Equal(0, scene.Routines.Count);
    }

    /// <summary>A body used again and again: counts frames down, then says it is done.</summary>
    private sealed class Countdown : IEnumerator
    {
        private int _left;
        public int Ended;
        public Countdown Begin(int frames) { _left = frames; return this; }
        public object? Current => null;
        /// <summary>
        /// Begin(3) gives three true results and then one false. The first call happens inside
        /// RunRoutine, so the false one falls in the third Step, which is the count the test below
        /// expects.
        /// </summary>
        public bool MoveNext() { if (_left-- > 0) return true; Ended++; return false; }
        public void Reset() { }
    }

    [Fact]
    public void RoutinesRunWithoutAHandleKeepTheirTimingEndWithTheirOwnerAndAllocateNothing()
    {
        var scene = TestScene.Empty();
        var host = scene.Add<Host>();
        var body = new Countdown();
        host.RunRoutine(body.Begin(3));
        var frames = 0;
        while (body.Ended == 0 && frames < 100) { scene.Step(1f / 60); frames++; }
        Assert.Equal(3, frames);

        // Started one after another, they reuse the runner's handles: nothing is allocated.
        for (var i = 0; i < 10; i++) { host.RunRoutine(body.Begin(1)); scene.Step(1f / 60, 2); }
        // The ten rounds above let first-use costs fall before the measurement. The counter
        // belongs to the current thread, so it sees what the scene allocates only because Step
        // runs on this one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) { host.RunRoutine(body.Begin(1)); scene.Step(1f / 60, 2); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One run for the timing check, ten to warm up and a hundred measured make 111.
        Assert.Equal(111, body.Ended);

        var forever = new Countdown();
        // With this many frames left the body cannot end by itself here, so an empty runner proves
        // that disabling the owner ended it.
        host.RunRoutine(forever.Begin(int.MaxValue));
        host.Enabled = false;
        scene.Step(1f / 60);
        Assert.Equal(0, scene.Routines.Count);
    }

    /// <summary>
    /// Compares references, not values: asking for 1.5 seconds a second time has to hand back the
    /// first object.
    /// </summary>
    [Fact]
    public void AWaitOfTheSameLengthIsOneObject() => Assert.Same(WaitSeconds.Of(1.5f), WaitSeconds.Of(1.5f));
}

internal static class SceneSteps
{
    /// <summary>
    /// The call inside has a single argument and so binds to the scene's own Step, not back to this
    /// overload. With frames at zero or below nothing is stepped.
    /// </summary>
    public static void Step(this Scene scene, float dt, int frames)
    {
        for (var i = 0; i < frames; i++) scene.Step(dt);
    }
}
