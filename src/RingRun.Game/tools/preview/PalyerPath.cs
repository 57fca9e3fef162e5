/*
 * Draws a polyline with a small sphere at each step, outward from the origin, taking the turning
 * speed from the PlayerMovement found through GetComponent and caching it once found.
 */
using System.Numerics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Tools;

/// <summary>
/// Guide drawing on an avatar: where the player will be, relative to an arc spawned now,
/// after successive steps of time.
/// </summary>
public sealed class PalyerPath : Component
{
    private int _pointsCount = 1;
    private float _timeOffset = 0.5f;
    private float _startingScale = 0.01f;
    private float _arcGrowSpeed = 1.9f;
    private float _defaultSpeedMultiplier = 7f;
    private bool _isForcing;
    private bool _isSpining;
    private PlayerMovement? _playerMovement;

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        _playerMovement ??= GetComponent<PlayerMovement>();
        if (_playerMovement == null || _pointsCount <= 0) return;
        var prev = Vector2.Zero;
        var world = Transform.Position;
        var length = world.Length();
        // Only the direction of the position is kept, so the distance of each point comes from the
        // arc scale alone; at the origin the zero vector avoids dividing by zero.
        var u = length > 0 ? world / length : Vector2.Zero;
        for (var i = 1; i <= _pointsCount; i++)
        {
            // With the default offset of 0.5, steps 1 and 2 stand for 0.5 and 1.0.
            var t = i * _timeOffset;
            var v = _playerMovement.CurrentSpeed(_isForcing, _isSpining, false);
            var p = Utility.RotateVector(u, -(t * v)) * Utility.CalculateArcScale(_arcGrowSpeed, t, _defaultSpeedMultiplier, _isForcing ? t : 0, _startingScale);
            gizmos.DrawLine(prev, p);
            gizmos.DrawSphere(p, 0.2f);
            prev = p;
        }
    }
}
