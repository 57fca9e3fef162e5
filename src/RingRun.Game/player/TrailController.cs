using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// Recolours the avatar's trail while spin is held. In the one frame after spin is let go
/// the trail's lifetime is 0, which wipes what was laid while spinning; from the next frame
/// it grows again in the avatar's own colours.
/// </summary>
public sealed class TrailController : Component
{
    private Gradient _spiningGradient = Gradient.Solid(Color.White);
    private Gradient _normalGradient = Gradient.Solid(Color.White);
    private float _normalTrailLifeTime;
    private InputManager _inputManager = null!;
    private bool _spinedLastFrame;
    private TrailRenderer? _trail;

    protected override void Awake()
    {
        _trail = GetComponent<TrailRenderer>();
        _inputManager = InputManager.Instance;
        if (_trail == null) return;
        _normalTrailLifeTime = _trail.LifeTime;
        _normalGradient = _trail.ColorGradient;
    }

    protected override void Start()
    {
        if (_trail != null) _trail.LifeTime = _normalTrailLifeTime;
    }

    protected override void Update()
    {
        if (_trail == null) return;
        if (_inputManager.GetRotationForcing())
        {
            _trail.ColorGradient = _spiningGradient;
            _spinedLastFrame = true;
            return;
        }
        _trail.ColorGradient = _normalGradient;
        _trail.LifeTime = _spinedLastFrame ? 0f : _normalTrailLifeTime;
        _spinedLastFrame = false;
    }
}
