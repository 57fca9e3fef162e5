/*
 * Checks how the avatar circles: its speed under the controls, its starting place, the folding of
 * its angle and that only one avatar exists. Run supplies a parked game and the avatar's movement
 * component, and the tests set the direction or press controls before stepping. The orbit advances
 * in fixed steps of 0.02 s while frames are a sixtieth of a second, so 60 frames hold 50 steps and
 * a single frame may hold up to two. Negative speeds are clockwise.
 */
using RingRun.Director;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Player;

public class OrbitTests
{
    private static (HeadlessGame Game, PlayerMovement Movement) Run(GameFixture fx)
    {
        var game = fx.StartParkedRun();
        return (game, PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerMovement>()!);
    }

    /// <summary>How far the avatar turned from one angle to the next, across a fold of the angle.</summary>
    private static float Turned(float before, float after) => (float)Math.IEEERemainder(after - before, Math.Tau);

    /// <summary>
    /// The base speed is -0.8 rad/s; force multiplies it by 0.8 and spin by 5, so both together
    /// give -3.2. A direction scales and flips the default, except that 0 leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f, -0.8f)]
    [InlineData(true, false, 0f, 0f, -0.64f)]
    [InlineData(false, true, 0f, 0f, -4f)]
    [InlineData(true, true, 0f, 0f, -3.2f)]
    [InlineData(false, false, -1f, 0f, 0.8f)]
    [InlineData(false, false, 2f, 0f, -1.6f)]
    // An angle that was left to grow (a day in the menu turns it about 70,000 radians) gives the same speeds.
    [InlineData(false, false, 0f, 1e6f, -0.8f)]
    [InlineData(true, false, 0f, 1e6f, -0.64f)]
    [InlineData(true, true, 0f, -1e6f, -3.2f)]
    [InlineData(true, false, 0f, -1e6f, -0.64f)]
    [InlineData(false, false, -1f, -1e6f, 0.8f)]
    public void TheOrbitTurnsAtTheSpeedOfTheControls(bool force, bool spin, float direction, float startAngle, float expected)
    {
        using var fx = new GameFixture();
        var (game, movement) = Run(fx);
        GamePlayManager.Instance.CurPlayerMovDirection = direction;
        // Near 1e6 neighbouring floats are 0.0625 apart, so adding a step of 0.016 would round
        // away and the avatar would stand still. The angle has to be folded for the speeds to
        // hold.
        movement.CurrentAngle = startAngle;
        if (force) game.Press("force");
        if (spin) game.Press("spin");
        // This frame takes in the start angle and the pressed controls, so the measuring below
        // begins from a folded angle.
        game.Step();
        var turned = 0f;
        for (var frame = 0; frame < 60; frame++) // 50 steps of 0.02 s
        {
            var before = movement.CurrentAngle;
            game.Step();
            // Summed frame by frame because a whole second can pass half a turn: -4 rad measured
            // at once would read as about 2.28.
            turned += Turned(before, movement.CurrentAngle);
        }
        Assert.Equal(expected, turned, 3);
        Assert.InRange(movement.CurrentAngle, 0, 2 * MathF.PI);
    }

    [Fact]
    public void CurrentSpeedWithADirectionOfZeroIsZero_TheStepTreatsItAsNone()
    {
        using var fx = new GameFixture();
        var (_, movement) = Run(fx);
        GamePlayManager.Instance.CurPlayerMovDirection = 0;
        // With the flag the direction is used as it is, so 0 gives no speed; without it the
        // default speed comes back whatever the direction.
        Assert.Equal(0f, movement.CurrentSpeed(customMovementDirection: true));
        Assert.Equal(-0.8f, movement.CurrentSpeed());
    }

    [Fact]
    public void ANewAvatarStartsAtAngleZeroOnTheRight()
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        game.Step(2);
        var player = PlayerManager.Instance.CurrentPlayer!;
        // The first step places at angle 0 before advancing.
        var movement = player.GetComponent<PlayerMovement>()!;
        // Clockwise from 0, folded to just under a full turn.
        Assert.InRange(movement.CurrentAngle, 1.5f * MathF.PI, 2 * MathF.PI);
        // Two decimals leave room for the little that was already turned: even 0.032 rad lowers x
        // only to about 2.499.
        Assert.Equal(2.5f, player.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(-1f)]   // counter-clockwise
    [InlineData(1f)]    // clockwise, which folds too
    public void TheAngleFoldsAtAFullTurnEitherWayWithoutAJump(float direction)
    {
        using var fx = new GameFixture();
        var (game, movement) = Run(fx);
        GamePlayManager.Instance.CurPlayerMovDirection = direction;
        game.Press("spin"); // 4 rad/s
        var player = movement.GameObject;
        var previous = player.Transform.Position;
        var maxJump = 0f;
        // 200 frames at 4 rad/s turn about 13.3 rad, a little over two full circles, so the angle
        // folds in either direction.
        for (var i = 0; i < 200; i++)
        {
            game.Step();
            Assert.InRange(movement.CurrentAngle, 0, 2 * MathF.PI);
            maxJump = MathF.Max(maxJump, System.Numerics.Vector2.Distance(previous, player.Transform.Position));
            previous = player.Transform.Position;
        }
        // At 4 rad/s and radius 2.5 a frame moves at most two steps of 0.2 units.
        Assert.True(maxJump < 0.45f, $"jump {maxJump}");
        Assert.Equal(2.5f, player.Transform.Position.Length(), 3);
    }

    [Fact]
    public void InstantiatePlayerTwiceMakesOneAvatar()
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        game.Step();
        PlayerManager.Instance.InstantiatePlayer();
        PlayerManager.Instance.InstantiatePlayer();
        // No frame is stepped after the two calls, so a second live avatar must not exist even for
        // the rest of the frame.
        Assert.Single(game.FindAll<PlayerMovement>(), m => m.IsAlive);
    }
}
