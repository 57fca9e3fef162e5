using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// A ribbon behind a moving object: every frame, once it has moved far enough, the object's
/// world position is laid as a point; a point lives <see cref="LifeTime"/> seconds of scaled
/// time. The host draws from the object to its oldest point, coloured by
/// <see cref="ColorGradient"/> (0 at the object, 1 at a point about to expire) times the
/// renderer's colour. Points sit in a ring buffer made once, so laying them allocates nothing.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector2[] _points = [];
    private float[] _laidAt = [];
    private int _newest = -1;
    private int _count;

    /// <summary>Seconds a point lives; 0 or less drops every point and lays none.</summary>
    [ContentRange(-1, 60)]
    public float LifeTime { get; set; } = 0.5f;
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);
    /// <summary>Width in world units at the object and at the oldest end.</summary>
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    /// <summary>How far the object must move before another point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.03f;
    /// <summary>Points kept at most; the oldest give way when it is full.</summary>
    [ContentRange(0, 10_000)]
    public int Capacity { get; set; } = 128;

    public int PointCount => _count;

    /// <summary>A point's world position; 0 is the newest.</summary>
    public Vector2 GetPoint(int i) => _points[Index(i)];

    /// <summary>How far a point is through its life, 0 (just laid) to 1.</summary>
    public float GetAge(int i) => LifeTime > 0 ? Math.Clamp((Time.Time - _laidAt[Index(i)]) / LifeTime, 0f, 1f) : 1f;

    public void Clear()
    {
        _count = 0;
        _newest = -1;
    }

    protected internal override void Awake()
    {
        var n = Math.Max(2, Capacity);
        _points = new Vector2[n];
        _laidAt = new float[n];
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void LateUpdate()
    {
        if (_points.Length == 0) return;
        var now = Time.Time;
        if (!(LifeTime > 0))
        {
            Clear();
            return;
        }
        while (_count > 0 && now - _laidAt[Index(_count - 1)] >= LifeTime) _count--;
        var here = Transform.Position;
        if (_count > 0 && Vector2.DistanceSquared(here, _points[_newest]) < MinVertexDistance * MinVertexDistance) return;
        _newest = (_newest + 1) % _points.Length;
        _points[_newest] = here;
        _laidAt[_newest] = now;
        if (_count < _points.Length) _count++;
    }

    private int Index(int i)
    {
        var k = _newest - i;
        return k < 0 ? k + _points.Length : k;
    }
}
