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
    private const float Rad2Deg = 57.29578f;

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
        var rotation = Transform.LocalRotation;
        var movement = _isTutorialArc ? PlayerManager.Instance?.CurrentPlayer?.GetComponent<PlayerMovement>() : null;
        if (movement != null)
        {
            var l = CalculateLifeTimeFromScale(_scaleOfTouching);
            var v = movement.CurrentSpeed();
            var theta = movement.CurrentAngle;
            _currentAngle = rotation + (l * v + theta - l * _selfPrams.rotatingSpeed) * Rad2Deg;
        }
        else _currentAngle = rotation;
        _currentAngle += _selfPrams.startingAngle;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        var g = GetCurrentGrowSpeed(_forceRelativeTimePast);
        if (_inputManager.GetMovementForcing()) _forceTime += dt;
        _lifeTime += dt;
        if (g > 0 && g != 1 && float.IsFinite(g))
        {
            _forceRelativeTimePast = Utility.CalculateRelativeTime(g, _lifeTime, _defaultSpeedMul, _forceTime);
            _currentScale = Utility.CalculateArcScale(g, _lifeTime, _defaultSpeedMul, _forceTime, _startingScale);
        }
        else if (!_reportedBadBase)
        {
            // Content fault: the law has no answer here. The arc holds its size rather than turn infinite.
            _reportedBadBase = true;
            Log.Error($"arc {Name}: grow base {g} is not above 0 and different from 1; the arc stops growing");
        }
        _currentAngle += dt * GetCurrentRotatingSpeed(_forceRelativeTimePast);
        Transform.LocalScale = new(_currentScale, _currentScale, 1);
        Transform.LocalRotation = _currentAngle;
    }

    public float GetCurrentGrowSpeed(float timePast) =>
        _selfPrams.growSpeedIsCustom && _selfPrams.growSpeedTimeDependMul != null
            ? _defaultGrowSpeed * _selfPrams.growSpeedTimeDependMul.Evaluate(timePast)
            : _defaultGrowSpeed;

    /// <summary>Degrees per second.</summary>
    public float GetCurrentRotatingSpeed(float timePast) =>
        (_selfPrams.rotatingSpeedIsNotConst && _selfPrams.rotatingSpeedTimeDepend != null
            ? _selfPrams.rotatingSpeedTimeDepend.Evaluate(timePast)
            : _selfPrams.rotatingSpeed) * Rad2Deg;

    public float CalculateLifeTimeFromScale(float scale) => Utility.TimeToReachScale(scale, _startingScale, _defaultGrowSpeed);
}
