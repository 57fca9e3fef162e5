/*
 * Checks the scenario preview: how it lays out arcs, what it says of an unknown scenario, and the
 * guides it draws for the player's path. Content writes a small content folder with one arc
 * template and one scenario, and PreviewBoot.Load returns either a scene or an error. The layout
 * tests step the scene once before they read the editor's arcs; the guide tests call DrawGizmos
 * and measure the lines and circles that come back.
 */
using RingRun.Engine;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

public class PreviewTests
{
    /// <summary>
    /// The given objects are pasted into the JSON list after a comma, so a caller passes at least
    /// one, and several must bring their own commas between them. The delays 1, 2 and 4 differ so
    /// that the sizes show which of them were counted.
    /// </summary>
    private static TempContent Content(string previewObjects) => new TempContent()
        .With("templates/arc.json", """{ "name": "Arc", "tag": "Arc", "components": [ { "type": "ArcMovment" }, { "type": "ShapeRenderer" } ] }""")
        .With("scenarios/s.json", """{ "arcs": [ { "arcPrefab": "arc", "delayBeforeNext": 1, "startingAngle": 10 }, { "arcPrefab": "arc", "delayBeforeNext": 2, "startingAngle": 20 }, { "arcPrefab": "arc", "delayBeforeNext": 4, "startingAngle": 30 } ] }""")
        .With("preview.json", $$"""
            { "objects": [
                { "name": "Director", "components": [ { "type": "GamePlayManager", "_tutorialScenarios": ["s", "s"] } ] },
                { "name": "Managers", "components": [ { "type": "InputManager" } ] },
                { "name": "Preview", "components": [ { "type": "ScenarioEditor" } ] },
                {{previewObjects}}
            ] }
            """);

    [Fact]
    public void ArcsAreLaidOutAtTheirAngleAndTheSizeTheyReachByTheLastSpawn()
    {
        using var dir = Content("""{ "name": "Nothing" }""");
        var (scene, error) = PreviewBoot.Load(dir.Root, "s");
        Assert.Null(error);
        scene!.Step(1f / 60);
        var editor = scene.FindObjectOfType<ScenarioEditor>()!;
        // Recreated twice to show that a new layout replaces the old one: three arcs must be alive
        // afterwards, not six or nine.
        editor.Recreate();
        editor.Recreate();
        var arcs = editor.SpawnedArcs;
        Assert.Equal(3, arcs.Count);
        Assert.Equal(3, scene.Objects.Count(o => o.Tag == "Arc" && o.IsAlive));
        // An arc grows 3.61 times a second (1.9 squared) until the last one spawns. The second
        // waits 2 seconds, 3.61² = 13.03; the first 1 + 2 seconds, 3.61³ = 47.05; the last has its
        // starting size of 1. The last arc's own delay of 4 plays no part.
        Assert.Equal([47.05f, 13.03f, 1f], arcs.Select(a => MathF.Round(a.Transform.LocalScale.X, 2)));
        Assert.Equal([10f, 20f, 30f], arcs.Select(a => a.Transform.LocalRotation));
        // Laid out, not played: the arcs do not grow on their own.
        scene.Step(1f / 60);
        Assert.Equal(1f, arcs[2].Transform.LocalScale.X);
    }

    [Fact]
    public void AnArcWithoutATemplateKeepsItsSlotSoTheOthersKeepTheirSizes()
    {
        using var dir = Content("""{ "name": "Nothing" }""")
            .With("scenarios/gap.json", """{ "arcs": [ { "arcPrefab": "arc", "delayBeforeNext": 1 }, { "arcPrefab": null, "delayBeforeNext": 2 }, { "arcPrefab": "arc", "delayBeforeNext": 4 } ] }""");
        var (scene, error) = PreviewBoot.Load(dir.Root, "gap");
        Assert.Null(error);
        scene!.Step(1f / 60);

        var arcs = scene.FindObjectOfType<ScenarioEditor>()!.SpawnedArcs;

        // The empty entry still counts in SpawnedArcs, while two live objects carry the Arc tag.
        // Its delay of 2 must count too: without it the first arc would be 3.61 instead of 47.05.
        Assert.Equal(3, arcs.Count);
        Assert.Equal(2, scene.Objects.Count(o => o.Tag == "Arc" && o.IsAlive));
        Assert.Equal([47.05f, 13.03f, 1f], arcs.Select(a => MathF.Round(a.Transform.LocalScale.X, 2)));
    }

    [Fact]
    public void EveryShippedScenarioOpensInTheShippedPreview()
    {
        var content = GameBoot.FindContentDir();
        // Covers the scenario files directly in the folder, so a new one is checked without
        // touching this test. The file's name is put in the message because one test stands for
        // them all.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "scenarios"), "*.json"))
        {
            var (scene, error) = PreviewBoot.Load(content, Path.GetFileNameWithoutExtension(file));
            Assert.True(error == null, $"{Path.GetFileName(file)}: {error}");
            scene!.Step(1f / 60);
            Assert.NotEmpty(scene.FindObjectOfType<ScenarioEditor>()!.SpawnedArcs);
        }
    }

    [Fact]
    public void AnUnknownScenarioSaysWhichOnesThereAre()
    {
        using var dir = Content("""{ "name": "Nothing" }""");
        // Load reports a wrong name through its error and a null scene rather than an exception.
        // The list it gives comes from the content, here the single scenario s.
        var (scene, error) = PreviewBoot.Load(dir.Root, "nope");
        Assert.Null(scene);
        Assert.Equal("no scenario named \"nope\"; there are: s", error);
    }

    [Fact]
    public void ThePathSpiralEndsAfter808SegmentsWithTheDefaults()
    {
        using var dir = Content("""
            { "name": "Guide", "components": [ { "type": "PlayerPathVisualiser" } ] },
            { "name": "Player", "position": [2.5, 0], "components": [ { "type": "PlayerMovement" } ] }
            """);
        var (scene, error) = PreviewBoot.Load(dir.Root, "s");
        Assert.Null(error);
        var gizmos = scene!.DrawGizmos();
        // The visualiser's own count and the lines actually drawn must agree, one line to a
        // segment. A second object drawing lines in this scene would break the latter.
        Assert.Equal(808, scene.FindObjectOfType<PlayerPathVisualiser>()!.LastSegmentCount);
        Assert.Equal(808, gizmos.Lines.Count);
    }

    /// <summary>
    /// The base turn is 0.8 radians a second, so after 0.1 seconds the angle is 0.08. Spinning
    /// makes it five times that, 0.4, and forcing slows it to 0.064.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(false, true, 5f)]
    [InlineData(true, false, 0.8f)]
    public void PathPointsTurnWithTheControls(bool forcing, bool spining, float turnFactor)
    {
        using var dir = Content($$"""
            { "name": "Player", "position": [2.5, 0], "components": [ { "type": "PlayerMovement" },
              { "type": "PalyerPath", "_pointsCount": 1, "_timeOffset": 0.1, "_isForcing": {{(forcing ? "true" : "false")}}, "_isSpining": {{(spining ? "true" : "false")}} } ] }
            """);
        var (scene, error) = PreviewBoot.Load(dir.Root, "s");
        Assert.Null(error);
        // One point is asked for, so there must be exactly one circle; Single throws otherwise.
        var point = scene!.DrawGizmos().Circles.Single().Center;
        var angle = MathF.Atan2(point.Y, point.X);
        Assert.Equal(0.8f * 0.1f * turnFactor, angle, 4);
        // Distance grows by 1.9 to the power of the time: 0.01 × 1.9^0.1 is about 0.01066. Forcing
        // multiplies it by 7^0.1 as well, giving about 0.01295.
        var plainScale = 0.01f * MathF.Pow(1.9f, 0.1f);
        Assert.Equal(forcing ? plainScale * MathF.Pow(7, 0.1f) : plainScale, point.Length(), 5);
    }
}
