using RingRun.Engine;
using RingRun.Testing;

namespace RingRun.Tests.Presentation;

public class CameraAndSkyTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Cam", "components": [ { "type": "Camera" }, { "type": "CameraResizer" } ] },
            { "name": "Sky", "components": [ { "type": "SkyBackground" }, { "type": "BackgroundRotation", "_rotationPerSecond": 2 } ] }
        ] }
        """;

    [Theory]
    [InlineData(1000, 1000, 3f)]
    [InlineData(1080, 1920, 5.3333335f)]
    [InlineData(900, 1950, 6.5f)]
    public void CameraFitsSixUnitsAcross(int width, int height, float expected)
    {
        using var dir = new TempContent().With("scene.json", Scene);
        var scene = GameBoot.Load(dir.Root);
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
        var game = HeadlessGame.Load(dir.Root);
        var sky = game.Find<SkyBackground>()!;
        game.Step(60);
        Assert.Equal(2f, sky.Rotation, 3);
        game.Scene.Clock.TimeScale = 0;
        game.Step(30);
        Assert.Equal(2f, sky.Rotation, 3);
        game.Scene.Clock.TimeScale = 1;
        game.Step(60);
        Assert.Equal(4f, sky.Rotation, 3);
    }
}
