/*
 * Plays short text scripts against a small scene and checks their effect on the clock, the buttons
 * and the errors. Each test takes a new scene from Fixture, parses a script with GameScript.Parse
 * and either pulls steps one by one with Next or plays them all with RunToEnd. Next is called by
 * hand where the state between frames matters: the call that returns a wait's frame has also
 * carried out the commands in front of it.
 */
using RingRun.Engine;
using RingRun.Tools;

namespace RingRun.Tests.Desktop;

public sealed class GameScriptRunnerTests
{
    public sealed class HitProbe : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    /// <summary>
    /// The buttons are reached in two ways: force by its Control name, for press and release, and
    /// play by its OnClick binding, for click. The probe sits on an object of its own, so a click
    /// has to find its way from the button to a component elsewhere in the scene.
    /// </summary>
    private static (Scene Scene, Button Force, Button Play, HitProbe HitProbe) Fixture()
    {
        var scene = new Scene(ContentLibrary.Empty());
        var probe = scene.CreateObject("probe").AddComponent<HitProbe>();
        var force = scene.CreateObject("force").AddComponent<Button>();
        force.Control = "force";
        var play = scene.CreateObject("play").AddComponent<Button>();
        play.OnClick = "HitProbe.Hit";
        return (scene, force, play, probe);
    }

    [Fact]
    public void Frames_are_exactly_one_sixtieth_and_a_shot_takes_no_frame()
    {
        var (scene, _, _, _) = Fixture();
        var runner = new GameScriptRunner(scene, GameScript.Parse("wait 3\nshot a.png\nwait 2\nquit\nwait 5\n"));

        var steps = new List<GameScriptStep>();
        GameScriptStep step;
        while ((step = runner.Next()) != GameScriptStep.Done) steps.Add(step);

        Assert.Equal([GameScriptStep.Frame, GameScriptStep.Frame, GameScriptStep.Frame, GameScriptStep.Shot, GameScriptStep.Frame, GameScriptStep.Frame], steps);
        // The shot adds no frame and the wait after quit is not played: 3 + 2 = 5, not 10.
        Assert.Equal(5, scene.Clock.FrameCount);
        Assert.Equal(5 / 60.0, scene.Clock.UnscaledTime, 5);
        Assert.Equal(GameScriptStep.Done, runner.Next());
    }

    [Fact]
    public void Press_release_and_click_reach_the_scene_buttons()
    {
        var (scene, force, play, probe) = Fixture();
        var runner = new GameScriptRunner(scene, GameScript.Parse("press force\nwait 1\nclick HitProbe.Hit\nrelease force\nwait 1\n"));

        Assert.Equal(GameScriptStep.Frame, runner.Next());
        Assert.True(force.IsHeld);
        Assert.Equal(GameScriptStep.Frame, runner.Next());
        Assert.False(force.IsHeld);
        Assert.Equal(1, probe.Hits);

        // A player cannot click a hidden button, and neither can a script.
        play.GameObject.SetActive(false);
        var e = Assert.Throws<GameScriptException>(() => new GameScriptRunner(scene, GameScript.Parse("click HitProbe.Hit")).RunToEnd());
        Assert.Contains("its button \"play\" is not shown", e.Reason);
        // The second runner works on the same scene, so the count still holds the first click and
        // must stay at 1.
        Assert.Equal(1, probe.Hits);
    }

    [Theory]
    [InlineData("wait 1\npress spin\n", 2, "no usable control \"spin\"")]
    [InlineData("wait 1\n\nclick Nobody.Here\n", 3, "cannot click \"Nobody.Here\": no button is bound to it")]
    [InlineData("click HitProbe.Missing\n", 1, "cannot click \"HitProbe.Missing\": no button is bound to it")]
    public void A_command_that_cannot_be_carried_out_names_its_line(string script, int line, string reason)
    {
        var (scene, _, _, _) = Fixture();
        var runner = new GameScriptRunner(scene, GameScript.Parse(script));

        var e = Assert.Throws<GameScriptException>(() => runner.RunToEnd());

        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Releasing_a_control_that_is_not_held_is_not_an_error()
    {
        var (scene, force, _, _) = Fixture();

        // The scene has no control named spin; pressing it would be refused, releasing it is not,
        // and the frame counted below shows that the script went on.
        new GameScriptRunner(scene, GameScript.Parse("release force\nrelease spin\nwait 1")).RunToEnd();

        Assert.False(force.IsHeld);
        Assert.Equal(1, scene.Clock.FrameCount);
    }
}
