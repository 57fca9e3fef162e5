/*
 * Each frame Update asks PlayerInTheSector about the player taken in Awake, and the first yes
 * shows the hand and sets a flag that stops further checks. The fields hold degrees and unscaled
 * distances; the properties apply the arc's present scale and rotation, so the test follows an arc
 * that turns or grows. OnDrawGizmos draws its limits from the same properties.
 */
using System.Numerics;
using RingRun.Engine;
using RingRun.Flow;

namespace RingRun.Player;

/// <summary>
/// Sits on a tutorial arc and shows a hand hint on the run's screen, once, at the moment the
/// player and the arc meet in the chosen position: inside a ring (in the arc's own units, so
/// it grows with the arc) and within a sector measured from the arc's own rotation.
/// </summary>
public sealed class TutorialAnimationTrigger : Component
{
    /// <summary>
    /// The ring's outer limit, the next field its inner one; both are exclusive, so this must be
    /// the larger for any distance to pass.
    /// </summary>
    private float _metDistance1 = 5.5f;
    private float _metDistance2 = 5.5f;
    private float _metAngleMediana;
    /// <summary>
    /// Half the sector's width in degrees: 30 accepts less than 30 to either side of the median, 0
    /// accepts nothing.
    /// </summary>
    private float _maxMetAngleDiff;
    private bool _isLeftHand;
    private Transform? _playerTransform;
    private GamePlayUI? _gamePlayUi;
    private bool _handWasShown;

    public bool HandWasShown => _handWasShown;
    public float Distance1Scaled => _metDistance1 * Transform.LocalScale.X;
    public float Distance2Scaled => _metDistance2 * Transform.LocalScale.X;
    public float RelativeMetAngleMediana => (_metAngleMediana + Transform.LocalRotation) * MathF.PI / 180f;
    public float LeftAngle => (_metAngleMediana + Transform.LocalRotation + _maxMetAngleDiff) * MathF.PI / 180f;
    public float RightAngle => (_metAngleMediana + Transform.LocalRotation - _maxMetAngleDiff) * MathF.PI / 180f;

    protected override void Awake()
    {
        // Looked up once, so the player must exist before this arc wakes.
        var player = PlayerManager.Instance?.CurrentPlayer;
        _playerTransform = player is { IsAlive: true } ? player.Transform : null;
        _gamePlayUi = AnimatorReferencesManager.Instance?.gamplayUI as GamePlayUI;
    }

    protected override void Update()
    {
        if (_handWasShown || !PlayerInTheSector()) return;
        _gamePlayUi?.ShowHand(_isLeftHand);
        _handWasShown = true;
    }

    public bool PlayerInTheSector()
    {
        if (_playerTransform == null || !_playerTransform.GameObject.IsAlive) return false;
        var here = Transform.Position;
        var player = _playerTransform.Position;
        var d = Vector2.Distance(here, player);
        var inRing = d < Distance1Scaled && d > Distance2Scaled;
        var a = MathF.Atan2(player.Y - here.Y, player.X - here.X) * (180f / MathF.PI);
        // Atan2 is negative for a player below the arc: -90 becomes 270.
        if (a < 0) a += 360f;
        var m = RelativeMetAngleMediana * (180f / MathF.PI);
        var diff = MathF.Abs(Overlap.Wrap360(m - a));
        // Takes the shorter way round: 340 apart is really 20.
        if (diff > 180f) diff = 360f - diff;
        return inRing && diff < _maxMetAngleDiff;
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        var p = Transform.Position;
        gizmos.Color = new Color(1, 0, 0);
        gizmos.DrawWireSphere(p, Distance1Scaled);
        gizmos.DrawWireSphere(p, Distance2Scaled);
        gizmos.Color = new Color(0, 1, 0);
        gizmos.DrawLine(p, p + Direction(RelativeMetAngleMediana) * Distance1Scaled);
        gizmos.Color = new Color(0, 1, 1);
        // The sector's edges, drawn only as far as the outer limit.
        gizmos.DrawLine(p, p + Direction(LeftAngle) * Distance1Scaled);
        gizmos.DrawLine(p, p + Direction(RightAngle) * Distance1Scaled);
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));
}
