/*
 * Checks the camera's fit to the screen and the turning of the sky on a small scene holding just
 * those two objects. The scene is stepped directly with a fixed frame time, without the rest of
 * the game.
 */
using RingRun.Engine;

namespace RingRun.Tests.Presentation;

public class CameraAndSkyTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Cam", "components": [ { "type": "Camera" }, { "type": "CameraResizer" } ] },
            { "name": "Sky", "components": [ { "type": "SkyBackground" }, { "type": "BackgroundRotation", "_rotationPerSecond": 2 } ] }
        ] }
        """;

    /// <summary>
    /// The size is half the visible height, so six units across need 3 * height / width: 3 * 1920 /
    /// 1080 is 5.333.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 3f)]
    [InlineData(1080, 1920, 5.3333335f)]
    [InlineData(900, 1950, 6.5f)]
    public void CameraFitsSixUnitsAcross(int width, int height, float expected)
    {
        using var dir = new TempContent().With("scene.json", Scene);
        var scene = dir.LoadFragment();
        // The screen must be set before the first step, because that step does the fitting.
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        scene.Step(1f / 60);
        Assert.Equal(expected, scene.MainCamera!.OrthographicSize, 5);
        // Fitted once: a later change of window size is not followed.
        scene.Screen.Width = 2 * width;
        scene.Step(1f / 60);
        Assert.Equal(expected, scene.MainCamera.OrthographicSize, 5);
    }

    [Fact]
    public void SkyTurnsWithScaledTimeAndStandsStillAtScaleZero()
    {
        using var dir = new TempContent().With("scene.json", Scene);
        var scene = dir.LoadFragment();
        var sky = scene.FindObjectOfType<SkyBackground>()!;
        Steps(scene, 60);
        Assert.Equal(2f, sky.Rotation, 3);
        // The sky turns 2 per second of scaled time, so the 30 frames at scale 0 add nothing and
        // the next 60 bring it from 2 to 4.
        scene.Clock.TimeScale = 0;
        Steps(scene, 30);
        Assert.Equal(2f, sky.Rotation, 3);
        scene.Clock.TimeScale = 1;
        Steps(scene, 60);
        Assert.Equal(4f, sky.Rotation, 3);
    }

    private static void Steps(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++) scene.Step(1f / 60);
    }
}
