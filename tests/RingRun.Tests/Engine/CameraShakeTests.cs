/*
 * Checks that a camera shake is an offset laid over the camera and never a change to its object's
 * position. Each test steps one frame first, starts a shake with ShakeOnce, and steps 70 more
 * frames. The fixed seed makes the random motion repeatable.
 */
using System.Numerics;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class CameraShakeTests
{
    [Fact]
    public void AShakeBuildsUpDiesAwayAndLeavesTheCameraWhereItWas()
    {
        var scene = TestScene.Empty(seed: 3);
        var obj = scene.CreateObject("camera");
        obj.Transform.Position = new Vector2(0.5f, -1);
        var camera = obj.AddComponent<Camera>();
        var shaker = obj.AddComponent<CameraShaker>();
        scene.Step(1f / 60);
        shaker.ShakeOnce(4, 4, 0.1f, 1f);
        var peak = 0f;
        // 70 frames last about 1.17 s, just longer than the 0.1 s and 1 s given to ShakeOnce, so
        // the shake has ended by the checks below.
        for (var i = 0; i < 70; i++)
        {
            scene.Step(1f / 60);
            peak = MathF.Max(peak, camera.ShakeOffset.Length());
            Assert.Equal(new Vector2(0.5f, -1), obj.Transform.Position);
        }
        // Without this lower bound, a shaker that does nothing would pass the remaining checks.
        Assert.True(peak > 0.05f, $"peak {peak}");
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(0f, camera.ShakeRotation);
        Assert.Equal(new Vector2(0.5f, -1), camera.ViewCenter);
    }

    [Fact]
    public void AShakeEndsEvenWhileTheGameIsPaused()
    {
        var scene = TestScene.Empty(seed: 3);
        var obj = scene.CreateObject("camera");
        obj.AddComponent<Camera>();
        var shaker = obj.AddComponent<CameraShaker>();
        scene.Step(1f / 60);
        // Scaled time stands still here, so the shake can end only by counting unscaled time.
        scene.Clock.TimeScale = 0;
        shaker.ShakeOnce(4, 4, 0.1f, 1f);
        for (var i = 0; i < 70; i++) scene.Step(1f / 60);
        Assert.Equal(0, shaker.ActiveShakes);
    }
}
