using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// While force is held the avatar's particles run faster, one step per frame up to a top
/// speed, and draw longer streaks; let go, the speed drops back at once and the streaks
/// shorten a step per frame. The steps are per frame, not per second.
/// </summary>
public sealed class ParticleController : Component
{
    [ContentRange(0, 100)]
    private float _normalSpeed = 1f;
    [ContentRange(0, 100)]
    private float _acceleration = 1f;
    [ContentRange(0, 100)]
    private float _maxSpeed = 15f;
    [ContentRange(0, 60)]
    private float _maxLifeTime = 0.1f;
    [ContentRange(0, 60)]
    private float _normalLifeTime = 0.02f;
    [ContentRange(0, 60)]
    private float _lifeTimeDrag = 0.02f;
    private ParticleMainSettings? _psMain;
    private ParticleTrailSettings? _psTrails;
    private InputManager _inputManager = null!;

    protected override void Awake()
    {
        var particles = GetComponent<ParticleSystem>();
        _psMain = particles?.Main;
        _psTrails = particles?.Trails;
        _inputManager = InputManager.Instance;
    }

    protected override void Start()
    {
        if (_psMain == null || _psTrails == null) return;
        _psMain.SimulationSpeed = _normalSpeed;
        _psTrails.Lifetime = _normalLifeTime;
    }

    protected override void Update()
    {
        if (_psMain == null || _psTrails == null) return;
        if (_inputManager.GetMovementForcing())
        {
            _psTrails.Lifetime = _maxLifeTime;
            if (_psMain.SimulationSpeed < _maxSpeed) _psMain.SimulationSpeed += _acceleration;
            return;
        }
        if (_psTrails.Lifetime > _normalLifeTime) _psTrails.Lifetime -= _lifeTimeDrag;
        _psMain.SimulationSpeed = _normalSpeed;
    }
}
