/*
 * Checks that reduced motion changes what a hit looks like but not how the run goes. Run loads the
 * shipped scene with a fixed seed, applies the settings and starts play through the menu. The
 * tests then hit the avatar and sample camera, sprite, flash and sky frame by frame, or compare
 * whole runs through State. Because the seed and the inputs are the same, any difference between
 * two runs comes from the settings.
 */
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Presentation;

/// <summary>Reduced motion on the shipped scene: no shake, no blink, no flash, a still sky; the run itself unchanged.</summary>
public class ReducedMotionTests
{
    private static HeadlessGame Run(bool reduced = false, bool colourSafe = false, bool largerText = false)
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        // The settings go in before the first step, so no frame runs without them.
        g.Settings().ReducedMotion = reduced;
        g.Settings().ColourSafe = colourSafe;
        g.Settings().LargerText = largerText;
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        g.Click("MenuUI.StartButton");
        g.Step(10);
        return g;
    }

    private static GameObject Player => PlayerManager.Instance.CurrentPlayer!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHitShakesBlinksAndFlashesOnlyWithoutReducedMotion(bool reduced)
    {
        var g = Run(reduced);
        var camera = g.Scene.MainCamera!;
        var flash = g.Find<HitFlash>()!;
        var sky = g.Find<SkyBackground>()!;
        var sprite = Player.GetComponent<SpriteRenderer>()!;
        var immortality = Player.GetComponent<PlayerImmortality>()!;
        // Each starts at its resting value, so with reduced motion the exact 0, 1 and 0 below mean
        // that no sampled frame departed from it.
        float shake = 0, lowestOpacity = 1, brightestFlash = 0;
        int outlined = 0, skyMoves = 0, frames = 0;
        Player.GetComponent<PlayerHealth>()!.Damage(1);
        // The limit of 200 keeps a spell that never ends from hanging the test; the range check on
        // the frames then fails instead.
        while (immortality.IsImmortal && frames < 200)
        {
            // Taken before the step, so that the comparison after it shows whether this one frame
            // turned the sky.
            var skyWas = sky.Rotation;
            g.Step();
            frames++;
            shake = MathF.Max(shake, camera.ShakeOffset.Length() + MathF.Abs(camera.ShakeRotation));
            lowestOpacity = MathF.Min(lowestOpacity, sprite.Color.A);
            brightestFlash = MathF.Max(brightestFlash, flash.Strength);
            if (immortality.ShowsSteadyOutline) outlined++;
            if (sky.Rotation != skyWas) skyMoves++;
        }
        Assert.InRange(frames, 50, 75); // the spell's second on the run's clock, at the first stage's slower pace
        if (reduced)
        {
            Assert.Equal(0f, shake);
            Assert.Equal(1f, lowestOpacity);
            Assert.Equal(0f, brightestFlash);
            Assert.Equal(0, skyMoves);
            // The spell is still shown: by a ring that holds still for all of it, gone with it.
            Assert.Equal(frames - 1, outlined);
        }
        else
        {
            Assert.True(shake > 0.05f, $"shake {shake}");
            Assert.True(lowestOpacity < 0.5f, $"opacity {lowestOpacity}");
            Assert.True(brightestFlash > 0.5f, $"flash {brightestFlash}");
            Assert.Equal(frames, skyMoves);
            Assert.Equal(0, outlined);
        }
        Assert.False(immortality.ShowsSteadyOutline);
        Assert.Equal(1f, sprite.Color.A);
        // The shake may outlast the spell, so it gets 60 more frames to die down.
        g.Step(60);
        Assert.Equal(0f, camera.ShakeOffset.Length());
    }

    [Fact]
    public void SwitchedOnDuringASpellTheBlinkAndShakeStopAtOnce()
    {
        var g = Run();
        var sprite = Player.GetComponent<SpriteRenderer>()!;
        var immortality = Player.GetComponent<PlayerImmortality>()!;
        Player.GetComponent<PlayerHealth>()!.Damage(1);
        // Four frames are well inside the spell, and the check below makes sure that a shake is
        // running; otherwise its stopping would prove nothing.
        g.Step(4);
        Assert.NotEqual(System.Numerics.Vector2.Zero, g.Scene.MainCamera!.ShakeOffset);
        g.Settings().ReducedMotion = true;
        g.Step();
        Assert.Equal(System.Numerics.Vector2.Zero, g.Scene.MainCamera.ShakeOffset);
        Assert.Equal(1f, sprite.Color.A);
        Assert.True(immortality.ShowsSteadyOutline);
        g.Settings().ReducedMotion = false;
        // Only 8 frames of the spell have passed by now, so the outline goes because of the
        // setting and not because the spell is over.
        g.Step(3);
        Assert.False(immortality.ShowsSteadyOutline);
        Assert.True(immortality.IsImmortal);
    }

    [Fact]
    public void TheTutorialsHandHintHoldsStill()
    {
        var g = Run(reduced: true);
        var ui = g.Find<GamePlayUI>()!;
        // The tutorial was completed in Run, so the hint is shown by hand. Its opacity is checked
        // on every frame, since a pulse could be back at 1 by the end.
        ui.ShowHand(isLeft: true);
        var hand = g.Scene.FindByPath("UI/GamePlayScreen/LeftHand")!.GetComponent<UiImage>()!;
        for (var i = 0; i < 60; i++)
        {
            g.Step();
            Assert.Equal(1f, hand.Color.A);
        }
    }

    /// <summary>What a run is at a frame: what a replay's digest would compare.</summary>
    private static string State(HeadlessGame g)
    {
        // Without a current avatar the health and angle come out blank, so a dead run can still be
        // compared. The R format writes floats so that they read back exactly, which lets even the
        // smallest drift show.
        var player = PlayerManager.Instance.CurrentPlayer;
        var arcs = string.Join(";", g.Scene.Objects.Where(o => o.IsAlive && o.Tag == "Arc").Select(o => $"{o.Transform.LocalScale.X:R},{o.Transform.LocalRotation:R}"));
        return $"{GlobalTimeManager.Instance.CurrentTime:R} {player?.GetComponent<PlayerHealth>()?.CurrentHealth} "
            + $"{player?.GetComponent<PlayerMovement>()?.CurrentAngle:R} {arcs}";
    }

    [Fact]
    public void TheRunPlaysTheSameWithEveryAccessibilitySetting()
    {
        var states = new List<string>[2];
        // The runs go one after the other, with the settings all off and then all on. State reads
        // through the static managers, so a run must be sampled to its end before the next is
        // loaded.
        for (var k = 0; k < 2; k++)
        {
            var on = k == 1;
            var g = Run(reduced: on, colourSafe: on, largerText: on);
            states[k] = new List<string>();
            for (var frame = 0; frame < 900; frame++)
            {
                // Force is held for 57 frames of every 97 and spin for 12 of every 41. The two
                // cycles don't line up again within 900 frames, so the presses overlap in changing
                // ways. Input is given before the step so that the frame sees it.
                if (frame % 97 == 3) g.Scene.Input.Press(g.Scene, Controls.Force);
                if (frame % 97 == 60) g.Release(Controls.Force);
                if (frame % 41 == 7) g.Scene.Input.Press(g.Scene, Controls.Spin);
                if (frame % 41 == 19) g.Release(Controls.Spin);
                g.Step();
                if (frame % 30 == 0) states[k].Add(State(g));
            }
        }
        // Two runs that stood still would also be equal, so more than 10 of the 30 samples must
        // differ.
        Assert.True(states[0].Distinct().Count() > 10);
        Assert.Equal(states[0], states[1]);
    }
}
