using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// Moves the avatar round the director's position on a circle, once per physics step. Force
/// slows the orbit, spin speeds it up, and the last spawned arc may reverse or scale it.
/// Angles and speeds here are radians.
/// </summary>
public sealed class PlayerMovement : Component
{
    private const float FullTurn = 2f * MathF.PI;

    private float _rotateSpeed = -0.8f;
    private float _rotateSlower = 0.8f;
    private float _rotateBooster = 5f;
    private float _radius = 2.5f;
    private Transform? _dest;
    private GamePlayManager _gamePlayManager = null!;
    private InputManager _inputManager = null!;

    public float CurrentAngle { get; set; }
    public float RotateBooster => _rotateBooster;
    public float Radius => _radius;

    protected override void OnEnable()
    {
        _gamePlayManager = GamePlayManager.Instance;
        _dest = _gamePlayManager.Transform;
        _inputManager = InputManager.Instance;
    }

    public float RotateSpeed => _rotateSpeed;
    public float RotateSlower => _rotateSlower;

    public float CurrentSpeed(bool isForcing = false, bool isSpining = false, bool customMovementDirection = false) =>
        Speed(_rotateSpeed, _rotateSlower, _rotateBooster, _gamePlayManager.CurPlayerMovDirection, isForcing, isSpining, customMovementDirection);

    /// <summary>The orbit speed's arithmetic, in its order; the solver's model uses it too.</summary>
    public static float Speed(float rotateSpeed, float slower, float booster, float direction, bool isForcing, bool isSpining, bool customMovementDirection)
    {
        var speed = rotateSpeed;
        if (isForcing) speed *= slower;
        if (isSpining) speed *= booster;
        if (customMovementDirection) speed *= direction;
        return speed;
    }

    /// <summary>Where the avatar stands for an angle of the orbit.</summary>
    public static System.Numerics.Vector2 Place(System.Numerics.Vector2 centre, float angle, float radius) =>
        new(centre.X + MathF.Cos(angle) * radius, centre.Y + MathF.Sin(angle) * radius);

    /// <summary>The angle one step later, folded into one turn.</summary>
    public static float Advance(float angle, float dt, float speed) => Fold(angle + dt * speed);

    protected override void FixedUpdate()
    {
        var speed = CurrentSpeed(_inputManager.GetMovementForcing(), _inputManager.GetRotationForcing(), _gamePlayManager.CurPlayerMovDirection != 0);
        AngularMovement(speed);
    }

    /// <summary>Places the avatar for the present angle, then advances the angle one step.</summary>
    public void AngularMovement(float speed)
    {
        // Kept within one turn both ways, before and after the step: an angle that grew for a
        // day would be a float too coarse to take a step's change, and the avatar would stall.
        CurrentAngle = Fold(CurrentAngle);
        Transform.Position = Place(_dest?.Position ?? default, CurrentAngle, _radius);
        CurrentAngle = Advance(CurrentAngle, Time.FixedDeltaTime, speed);
    }

    /// <summary>The same direction as an angle in [0, 2π); the turns are counted exactly, in double precision.</summary>
    public static float Fold(float angle)
    {
        if (angle >= 0 && angle < FullTurn) return angle;
        if (!float.IsFinite(angle)) return 0;
        var folded = (float)(angle - Math.Tau * Math.Floor(angle / Math.Tau));
        return folded is >= 0 and < FullTurn ? folded : 0;
    }
}
