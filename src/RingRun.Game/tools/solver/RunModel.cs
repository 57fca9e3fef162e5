using System.Numerics;
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Tools;

/// <summary>
/// What stays the same while a run is modelled: the laws' constants, the orbit and the
/// player's tuning, and the scenario whose arcs are still to come with their shapes.
/// </summary>
public sealed class ModelWorld
{
    public float GrowSpeed { get; init; } = 3;
    public float SpeedMultiplier { get; init; } = 7;
    public Vector2 Centre { get; init; }
    public float RotateSpeed { get; init; } = -0.8f;
    public float RotateSlower { get; init; } = 0.8f;
    public float RotateBooster { get; init; } = 5;
    public float OrbitRadius { get; init; } = 2.5f;
    /// <summary>The player's collider: radius, offset, and the player object's rotation and scale.</summary>
    public float PlayerRadius { get; init; } = 0.16f;
    public Vector2 PlayerOffset { get; init; }
    public float PlayerRotation { get; init; }
    public Vector3 PlayerScale { get; init; } = Vector3.One;
    public Scenario? Scenario { get; init; }
    /// <summary>The shape of each arc record of <see cref="Scenario"/>; null where its template is missing.</summary>
    public ArcShape?[] Shapes { get; init; } = [];
    /// <summary>The scenario the run plays next, when it is known, with its shapes and the scaled seconds from the end of <see cref="Scenario"/> to its first arc.</summary>
    public Scenario? Upcoming { get; init; }
    public ArcShape?[] UpcomingShapes { get; init; } = [];
    public float UpcomingWait { get; init; }

    /// <summary>Record indices of the upcoming scenario's arcs start here, to tell them from the present one's.</summary>
    public const int UpcomingRecords = 1000;

    /// <summary>The player collider's radius in the world.</summary>
    public float PlayerWorldRadius => PlayerRadius * MathF.Abs(PlayerScale.X);
}

/// <summary>An arc of the model: its record, shape and clock, and which of its pieces have hit.</summary>
public struct ModelArc
{
    public ArcParameters Record;
    public ArcShape Shape;
    public ArcClock Clock;
    public float GrowSpeed, SpeedMultiplier, StartingScale;
    /// <summary>Its index in the scenario being played, or −1 for an arc already out when the model began.</summary>
    public int RecordIndex;
    public ulong Spent;
}

/// <summary>The model's state between two frames; copied whole for a search to go back to it.</summary>
public sealed class ModelState
{
    public const int Capacity = 64;

    public readonly ModelArc[] Arcs = new ModelArc[Capacity];
    public int ArcCount;
    public FixedStepAccumulator Steps;
    public float TimeScale = 1;
    public float WholeTime, ForcingTime, RunClock;
    public float PlayerAngle;
    public float Direction;
    public int NextRecord;
    public bool TimerLive;
    public float TimerStart, TimerDelay;
    public int Frame;
    /// <summary>Scenario arcs gone past the player for good.</summary>
    public int Passed;
    /// <summary>The scaled clock, as the engine's.</summary>
    public double Time;
    /// <summary>When the upcoming scenario's first arc comes out; NaN until known.</summary>
    public double UpcomingAt = double.NaN;
    /// <summary>The upcoming scenario has begun: its records are the ones spawned.</summary>
    public bool OnUpcoming;

    public void CopyFrom(ModelState o)
    {
        Array.Copy(o.Arcs, Arcs, o.ArcCount);
        ArcCount = o.ArcCount;
        Steps = o.Steps;
        TimeScale = o.TimeScale;
        WholeTime = o.WholeTime;
        ForcingTime = o.ForcingTime;
        RunClock = o.RunClock;
        PlayerAngle = o.PlayerAngle;
        Direction = o.Direction;
        NextRecord = o.NextRecord;
        TimerLive = o.TimerLive;
        TimerStart = o.TimerStart;
        TimerDelay = o.TimerDelay;
        Frame = o.Frame;
        Passed = o.Passed;
        Time = o.Time;
        UpcomingAt = o.UpcomingAt;
        OnUpcoming = o.OnUpcoming;
    }

    /// <summary>Every arc of the scenario is out, and each has gone past the player.</summary>
    public bool ScenarioDone(ModelWorld w)
    {
        if (w.Scenario != null && NextRecord < w.Scenario.arcs.Count) return false;
        if (OnUpcoming) return false;
        for (var i = 0; i < ArcCount; i++) if (Arcs[i].RecordIndex is >= 0 and < ModelWorld.UpcomingRecords) return false;
        return true;
    }
}

/// <summary>What a modelled frame came to.</summary>
public struct FrameResult
{
    /// <summary>The arc that hit the player (its record index, −1 for one already out), or null.</summary>
    public int? HitRecord;
    public string? HitArc;
    /// <summary>The least distance between the player and a hazard in the frame (negative inside one).</summary>
    public float Clearance;
}

/// <summary>
/// A run's frames as the game plays them, without the scene: the clock's fixed steps, each
/// arc's law, the orbit, the contacts between the player and the damaging pieces, the run
/// clock and the spawn timer, in the frame's order, with the game's own arithmetic. Only
/// what can cost a heart is modelled.
/// </summary>
public static class RunModel
{
    private const float FullTurnMargin = 0.02f;
    private const float FarRoom = 0.75f;

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds with force and spin held or not. With
    /// <paramref name="stopAtHit"/> a hit ends the frame there (a search drops that play anyway)
    /// and the state is left half-way.
    /// </summary>
    public static void Frame(ModelWorld w, ModelState s, float dt, bool force, bool spin, ref FrameResult result, bool stopAtHit = false)
    {
        result.HitRecord = null;
        result.HitArc = null;
        result.Clearance = float.MaxValue;
        var scaled = Clock.Scaled(Clock.FrameTime(dt), s.TimeScale);
        var delta = (float)scaled;
        s.Time += scaled;
        var steps = s.TimeScale <= 0 ? 0 : s.Steps.Take(scaled);
        var playerR = w.PlayerWorldRadius;
        for (var k = 0; k < steps; k++)
        {
            for (var i = 0; i < s.ArcCount; i++)
            {
                ref var a = ref s.Arcs[i];
                ArcLaw.Step(ref a.Clock, a.Record, a.GrowSpeed, a.SpeedMultiplier, a.StartingScale, Clock.FixedStep, force);
            }
            var speed = PlayerMovement.Speed(w.RotateSpeed, w.RotateSlower, w.RotateBooster, s.Direction, force, spin, s.Direction != 0);
            s.PlayerAngle = PlayerMovement.Fold(s.PlayerAngle);
            var position = PlayerMovement.Place(w.Centre, s.PlayerAngle, w.OrbitRadius);
            s.PlayerAngle = PlayerMovement.Advance(s.PlayerAngle, Clock.FixedStep, speed);
            var centre = PlayerCentre(w, position);
            for (var i = 0; i < s.ArcCount; i++)
            {
                ref var a = ref s.Arcs[i];
                var hazards = a.Shape.Hazards;
                for (var h = 0; h < hazards.Length; h++)
                {
                    if ((a.Spent & (1UL << h)) != 0) continue;
                    var d = Distance(hazards[h], a, centre, playerR, out var touches);
                    if (d < result.Clearance) result.Clearance = d;
                    if (!touches) continue;
                    a.Spent |= 1UL << h;
                    result.HitRecord = a.RecordIndex;
                    result.HitArc = a.Shape.Name;
                }
            }
            if (stopAtHit && result.HitRecord != null) return;
        }
        Forget(w, s);
        s.RunClock = Utility.CalculateRelativeTime(w.GrowSpeed, s.WholeTime, w.SpeedMultiplier, s.ForcingTime);
        Spawn(w, s);
        if (force) s.ForcingTime += delta;
        s.WholeTime += delta;
        s.Frame++;
    }

    private static Vector2 PlayerCentre(ModelWorld w, Vector2 position)
    {
        if (w.PlayerOffset == Vector2.Zero) return position;
        var m = Matrix3x2.CreateScale(w.PlayerScale.X, w.PlayerScale.Y) * Matrix3x2.CreateRotation(w.PlayerRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(position);
        return Vector2.Transform(w.PlayerOffset, m);
    }

    /// <summary>
    /// Distance from the player's collider to the hazard (less its radius) and whether they
    /// touch, worked as the engine's transforms and exact test work them.
    /// </summary>
    private static float Distance(Hazard h, in ModelArc a, Vector2 player, float playerR, out bool touches)
    {
        Vector2 centre;
        var scaleX = a.Clock.Scale;
        var rotation = a.Clock.Angle;
        if (h.AtRoot)
        {
            // The engine's matrices give exactly the root's position here; the trigonometry is not needed.
            centre = a.Shape.RootPosition;
            for (var i = h.Chain.Length - 1; i >= 0; i--)
            {
                scaleX = 1f * scaleX;
                rotation = 0f + rotation;
            }
        }
        else
        {
            var world = Matrix3x2.CreateScale(a.Clock.Scale, a.Clock.Scale) * Matrix3x2.CreateRotation(a.Clock.Angle * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.Shape.RootPosition);
            for (var i = h.Chain.Length - 1; i >= 0; i--)
            {
                var (p, r, sc) = h.Chain[i];
                world = Matrix3x2.CreateScale(sc.X, sc.Y) * Matrix3x2.CreateRotation(r * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p) * world;
                scaleX = sc.X * scaleX;
                rotation = r + rotation;
            }
            centre = Vector2.Transform(h.Offset, world);
        }
        var worldScale = MathF.Abs(scaleX);
        var bound = playerR + h.Outer * worldScale;
        var d2 = Vector2.DistanceSquared(player, centre);
        // Far from touching, a bound is room enough for a search to order its choices by.
        var far = bound + FarRoom;
        if (d2 > far * far)
        {
            touches = false;
            return MathF.Sqrt(d2) - bound;
        }
        if (h.IsCircle)
        {
            var sum = playerR + h.Outer * worldScale;
            touches = d2 <= bound * bound && d2 <= sum * sum;
            return MathF.Sqrt(d2) - sum;
        }
        var distance = Overlap.DistanceToArcPiece(player, centre, worldScale, rotation * (MathF.PI / 180f), h.Inner, h.Outer, h.StartAngle, h.Sweep);
        touches = d2 <= bound * bound && distance <= playerR;
        return distance - playerR;
    }

    /// <summary>Arcs whose every piece lies beyond the orbit, and which still grow, can never hit again.</summary>
    private static void Forget(ModelWorld w, ModelState s)
    {
        var reach = w.OrbitRadius + w.PlayerWorldRadius + FullTurnMargin;
        for (var i = s.ArcCount - 1; i >= 0; i--)
        {
            ref var a = ref s.Arcs[i];
            if (ArcLaw.GrowSpeed(a.Record, a.GrowSpeed, a.Clock.RelativeTimePast) <= 1) continue;
            var beyond = true;
            foreach (var h in a.Shape.Hazards)
            {
                var inner = (h.IsCircle ? 0 : MathF.Min(h.Inner, h.Outer)) * a.Clock.Scale * ChainScale(h);
                var offset = (ChainOffset(h) * a.Clock.Scale + a.Shape.RootPosition - w.Centre).Length();
                if (inner - offset <= reach) { beyond = false; break; }
            }
            if (!beyond) continue;
            if (a.RecordIndex >= 0) s.Passed++;
            s.Arcs[i] = s.Arcs[s.ArcCount - 1];
            s.ArcCount--;
        }
    }

    private static float ChainScale(Hazard h)
    {
        var x = 1f;
        foreach (var (_, _, sc) in h.Chain) x *= MathF.Abs(sc.X);
        return x;
    }

    // How far a piece's centre may sit from the arc's, before the arc's own scale.
    private static Vector2 ChainOffset(Hazard h)
    {
        var extent = h.Offset.Length();
        var total = 0f;
        foreach (var (p, _, sc) in h.Chain) total = total * MathF.Abs(sc.X) + p.Length();
        return new Vector2(total + extent * ChainScale(h), 0);
    }

    private static void Spawn(ModelWorld w, ModelState s)
    {
        var scenario = s.OnUpcoming ? w.Upcoming : w.Scenario;
        while (s.TimerLive && s.RunClock - s.TimerStart > s.TimerDelay)
        {
            if (scenario == null || s.NextRecord >= scenario.arcs.Count)
            {
                s.TimerLive = false;
                // The scenario is over: the next one follows after the pause.
                if (!s.OnUpcoming && w.Upcoming != null && double.IsNaN(s.UpcomingAt)) s.UpcomingAt = s.Time + w.UpcomingWait;
                break;
            }
            SpawnRecord(w, s, scenario, s.OnUpcoming ? w.UpcomingShapes : w.Shapes, s.OnUpcoming ? ModelWorld.UpcomingRecords : 0);
        }
        if (!s.OnUpcoming && w.Upcoming != null && !double.IsNaN(s.UpcomingAt) && s.Time + 1e-7 >= s.UpcomingAt)
        {
            s.OnUpcoming = true;
            s.NextRecord = 0;
            SpawnRecord(w, s, w.Upcoming, w.UpcomingShapes, ModelWorld.UpcomingRecords);
        }
    }

    private static void SpawnRecord(ModelWorld w, ModelState s, Scenario scenario, ArcShape?[] shapes, int recordBase)
    {
        var index = s.NextRecord++;
        var record = scenario.arcs[index];
        s.Direction = record.playerMovDirection;
        var shape = index < shapes.Length ? shapes[index] : null;
        if (shape != null && s.ArcCount < ModelState.Capacity)
        {
            var lifeToTouch = Utility.TimeToReachScale(shape.ScaleOfTouching, shape.StartingScale, w.GrowSpeed);
            var plain = PlayerMovement.Speed(w.RotateSpeed, w.RotateSlower, w.RotateBooster, s.Direction, false, false, false);
            s.Arcs[s.ArcCount++] = new ModelArc
            {
                Record = record,
                Shape = shape,
                Clock = new ArcClock { Scale = ArcMovment.STARTING_SCALE, Angle = ArcLaw.StartAngle(shape.RootRotation, record, shape.IsTutorialArc, lifeToTouch, plain, s.PlayerAngle) },
                GrowSpeed = w.GrowSpeed,
                SpeedMultiplier = w.SpeedMultiplier,
                StartingScale = shape.StartingScale,
                RecordIndex = recordBase + index,
            };
        }
        s.TimerLive = true;
        s.TimerStart = s.RunClock;
        s.TimerDelay = record.delayBeforeNext;
    }
}
