/*
 * Reads the live game's director, player, clock and arcs into a ModelWorld of constants and a
 * ModelState of changing values, which RunModel can then advance without the scene. Arcs already
 * out are measured from their live objects on each capture, while arcs still to come take their
 * shapes from their templates through a cache shared by all captures. The scene should stand
 * between frames, so that clock, timer and arcs belong to the same moment.
 */
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Tools;

/// <summary>Takes a running game, between two frames, into the solver's model: what is out and what is to come of the scenario playing.</summary>
public static class ModelCapture
{
    /// <summary>
    /// Kept for the life of the process and reached only under its own lock; entries are never
    /// removed.
    /// </summary>
    private static readonly Dictionary<Template, ArcShape> Shapes = new();

    public static (ModelWorld World, ModelState State) From(Scene scene)
    {
        var director = GamePlayManager.Instance;
        var player = PlayerManager.Instance.CurrentPlayer;
        var movement = player?.GetComponent<PlayerMovement>() ?? throw new InvalidOperationException("there is no player to model");
        var collider = player.GetComponent<CircleCollider>();
        var scenario = director.ScenarioPlaying;
        var world = new ModelWorld
        {
            GrowSpeed = director.DefaultGrowSpeed,
            SpeedMultiplier = director.SpeedMultiplier,
            Centre = director.Transform.Position,
            RotateSpeed = movement.RotateSpeed,
            RotateSlower = movement.RotateSlower,
            RotateBooster = movement.RotateBooster,
            OrbitRadius = movement.Radius,
            PlayerRadius = collider?.Radius ?? 0,
            PlayerOffset = collider?.Offset ?? default,
            PlayerRotation = player.Transform.LocalRotation,
            PlayerScale = player.Transform.LocalScale,
            Scenario = scenario,
            Shapes = ShapesOf(scenario),
            Upcoming = director.UpcomingScenario,
            UpcomingShapes = ShapesOf(director.UpcomingScenario),
            UpcomingWait = director.UpcomingWait,
        };
        var clock = scene.Clock.Capture();
        var time = GlobalTimeManager.Instance;
        // The fixed-step remainder is carried over so that the model's steps fall in the same
        // frames as the game's. Frame and Passed stay at 0, so they count from the capture.
        var state = new ModelState
        {
            Steps = new FixedStepAccumulator { Remainder = clock.FixedRemainder },
            TimeScale = clock.TimeScale,
            WholeTime = time.WholeTime,
            ForcingTime = time.ForcingTime,
            RunClock = time.CurrentTime,
            PlayerAngle = movement.CurrentAngle,
            Direction = director.CurPlayerMovDirection,
            NextRecord = scenario == null ? 0 : director.NextArcIndex,
            TimerLive = director.NextArcTimer != null,
            TimerStart = director.NextArcTimer?.StartingTime ?? 0,
            TimerDelay = director.NextArcTimer?.Delay ?? 0,
            Time = clock.Time,
            UpcomingAt = director.UpcomingAt,
        };
        var live = new List<(GameObject Obj, ArcMovment Arc)>();
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsAlive || obj.IsDestroying || obj.Tag != "Arc" || !obj.ActiveInHierarchy) continue;
            if (obj.GetComponent<ArcMovment>() is { } arc) live.Add((obj, arc));
        }
        // Arcs come out in order, so the newest are the scenario's latest records: that is how a
        // failure is told by the record that caused it.
        var firstOfScenario = scenario == null ? live.Count : live.Count - state.NextRecord;
        // With 5 arcs live and NextRecord 3, firstOfScenario is 2: arcs 0 and 1 get −1, arcs 2 to
        // 4 get records 0 to 2. If only 2 are left of 3 spawned, it is −1 and they get records 1
        // and 2.
        for (var i = 0; i < live.Count && state.ArcCount < ModelState.Capacity; i++)
        {
            var (obj, arc) = live[i];
            var shape = ArcShape.FromLive(obj, arc);
            // An arc without hazards cannot hit, so it takes no slot; numbering goes by i, not
            // ArcCount, so skipping it shifts no later record.
            if (shape.Hazards.Length == 0) continue;
            state.Arcs[state.ArcCount++] = new ModelArc
            {
                Record = arc.Parameters,
                Shape = shape,
                Clock = arc.Clock,
                GrowSpeed = arc.DefaultGrowSpeed,
                SpeedMultiplier = arc.DefaultSpeedMul,
                StartingScale = arc.StartingScale,
                RecordIndex = i >= firstOfScenario ? i - firstOfScenario : -1,
            };
        }
        return (world, state);
    }

    /// <summary>
    /// A missing or unloaded template leaves a null in its place, keeping shape indices equal to
    /// record indices; RunModel still runs that record's timer and direction.
    /// </summary>
    private static ArcShape?[] ShapesOf(Scenario? scenario) =>
        scenario == null ? [] : [.. scenario.arcs.Select(a => a.arcPrefab is { IsLoaded: true } t ? ShapeOf(t) : null)];

    /// <summary>An arc template's shape, read once per template.</summary>
    public static ArcShape ShapeOf(Template template)
    {
        // Held while the shape is built too, so concurrent callers cannot build one twice or
        // corrupt the dictionary.
        lock (Shapes)
        {
            if (!Shapes.TryGetValue(template, out var shape)) Shapes[template] = shape = ArcShape.FromTemplate(template);
            return shape;
        }
    }
}
