using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Arcs;

/// <summary>
/// Grows and turns an arc every physics step by the same exponential law as the run clock,
/// so arcs and the spacing between them keep in step with force. The arc keeps its own clock
/// (lifetime and forced time since it was spawned) and never reads the run clock.
/// </summary>
public sealed class ArcMovment : Component
{
    public const float STARTING_SCALE = 0.01f;

    private float _startingScale = 0.01f;
    /// <summary>Set if this arc need to align its starting rotation to reach player at specific angel.</summary>
    private bool _isTutorialArc;
    private float _scaleOfTouching = 0.5f;
    private ArcParameters _selfPrams = new();
    private float _defaultGrowSpeed;
    private float _defaultSpeedMul;
    private float _currentScale = 0.01f;
    private float _currentAngle;
    private InputManager _inputManager = null!;
    private float _lifeTime;
    private float _forceTime;
    private float _forceRelativeTimePast;
    private bool _reportedBadBase;

    public float CurrentScale => _currentScale;
    public float CurrentAngle => _currentAngle;
    public float LifeTime => _lifeTime;
    public float ForceTime => _forceTime;
    public float StartingScale => _startingScale;
    public ArcParameters Parameters => _selfPrams;
    public bool IsTutorialArc => _isTutorialArc;
    public float ScaleOfTouching => _scaleOfTouching;

    protected override void Awake()
    {
        _inputManager = InputManager.Instance;
        Transform.LocalScale = new(STARTING_SCALE, STARTING_SCALE, 1);
    }

    public void SetParameters(ArcParameters parameters, float defaultGrowSpeed, float defaultSpeedMul)
    {
        _defaultGrowSpeed = defaultGrowSpeed;
        _defaultSpeedMul = defaultSpeedMul;
        _selfPrams.CopyFrom(parameters);
        var movement = _isTutorialArc ? PlayerManager.Instance?.CurrentPlayer?.GetComponent<PlayerMovement>() : null;
        _currentAngle = movement != null
            ? ArcLaw.StartAngle(Transform.LocalRotation, _selfPrams, true, CalculateLifeTimeFromScale(_scaleOfTouching), movement.CurrentSpeed(), movement.CurrentAngle)
            : ArcLaw.StartAngle(Transform.LocalRotation, _selfPrams, false, 0, 0, 0);
    }

    protected override void FixedUpdate()
    {
        var clock = Clock;
        var ok = ArcLaw.Step(ref clock, _selfPrams, _defaultGrowSpeed, _defaultSpeedMul, _startingScale, Time.FixedDeltaTime, _inputManager.GetMovementForcing());
        _lifeTime = clock.LifeTime;
        _forceTime = clock.ForceTime;
        _forceRelativeTimePast = clock.RelativeTimePast;
        _currentScale = clock.Scale;
        _currentAngle = clock.Angle;
        if (!ok && !_reportedBadBase)
        {
            // Content fault: the law has no answer here. The arc holds its size rather than turn infinite.
            _reportedBadBase = true;
            Log.Error($"arc {Name}: grow base {GetCurrentGrowSpeed(_forceRelativeTimePast)} is not above 0 and different from 1; the arc stops growing");
        }
        Transform.LocalScale = new(_currentScale, _currentScale, 1);
        Transform.LocalRotation = _currentAngle;
    }

    /// <summary>The arc's own clock as it stands: what a model of the run carries on from.</summary>
    public ArcClock Clock => new()
    {
        LifeTime = _lifeTime,
        ForceTime = _forceTime,
        RelativeTimePast = _forceRelativeTimePast,
        Scale = _currentScale,
        Angle = _currentAngle,
    };

    public float DefaultGrowSpeed => _defaultGrowSpeed;
    public float DefaultSpeedMul => _defaultSpeedMul;

    public float GetCurrentGrowSpeed(float timePast) => ArcLaw.GrowSpeed(_selfPrams, _defaultGrowSpeed, timePast);

    /// <summary>Degrees per second.</summary>
    public float GetCurrentRotatingSpeed(float timePast) => ArcLaw.RotatingSpeed(_selfPrams, timePast);

    public float CalculateLifeTimeFromScale(float scale) => Utility.TimeToReachScale(scale, _startingScale, _defaultGrowSpeed);
}
