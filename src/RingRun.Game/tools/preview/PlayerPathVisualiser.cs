using System.Numerics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Tools;

/// <summary>
/// Guide drawing: the spiral the player traces relative to a growing, turning arc, from the
/// player's position in to the centre.
/// </summary>
public sealed class PlayerPathVisualiser : Component
{
    private const float Rad2Deg = 57.29578f;
    // A spiral is cut off here should its values never bring it to the centre.
    public const int MaxSegments = 4096;

    private float _defaultGrowSpeed = 3f;
    private GameObject? _playerStart;
    public float deltaTime = 0.1f;
    public float playerRotatedSpeed = -1.5f;
    public float rotatingSpeed = -0.5f;

    public int LastSegmentCount { get; private set; }

    protected override void OnEnable()
    {
        _playerStart = Scene.CreateObject("PlayerStart", Transform);
        var player = Scene.FindObjectOfType<PlayerMovement>();
        var sx = Transform.LocalScale.X;
        if (player != null && sx != 0) _playerStart.Transform.LocalPosition = player.Transform.LocalPosition / sx;
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        LastSegmentCount = 0;
        if (_playerStart == null || !_playerStart.IsAlive) return;
        var pos = _playerStart.Transform.Position;
        var theta = Utility.BothHalfAtan(pos.Y, pos.X) * Rad2Deg;
        var d = Utility.VectorToDistance(pos);
        var p = Utility.PolarToRelativeCartesian(d, theta);
        if (!(d > 0)) return;
        var power = 0f;
        float r;
        do
        {
            power += deltaTime;
            theta += deltaTime * (playerRotatedSpeed + rotatingSpeed) * Rad2Deg;
            r = 0.01f / (MathF.Pow(_defaultGrowSpeed, power) / 100f) * d;
            var q = Utility.PolarToRelativeCartesian(r, theta);
            gizmos.DrawLine(p, q);
            p = q;
            LastSegmentCount++;
        } while (r > 0 && LastSegmentCount < MaxSegments);
    }
}
