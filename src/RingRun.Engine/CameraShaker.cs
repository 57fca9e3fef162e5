using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Shakes the camera it sits on: each shake builds up over its fade-in, holds, and dies away
/// over its fade-out, moving the view by smooth noise whose speed is the roughness. Shakes add
/// up. The camera's own transform is never touched, so it is exactly where it was afterwards.
/// Runs on unscaled time so a shake ends even while the game is paused. With reduced motion
/// the view never shakes.
/// </summary>
public sealed class CameraShaker : Component
{
    private sealed class Shake
    {
        public float Magnitude, Roughness, FadeIn, FadeOut, Age, Seed;
        public Vector2 PositionInfluence;
        public float RotationInfluence;
    }

    private readonly List<Shake> _shakes = new();
    private readonly List<Shake> _spare = new();
    private Camera? _camera;

    public static readonly Vector2 DefaultPositionInfluence = new(0.15f, 0.15f);
    public const float DefaultRotationInfluence = 1f;

    public int ActiveShakes => _shakes.Count;

    /// <summary>Noise steps per second for each unit of roughness.</summary>
    public const float RoughnessRate = 3f;

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    /// <summary>One shake that fades in, then straight out; there is no sustain.</summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        if (Scene.Settings.ReducedMotion) return;
        var s = _spare.Count > 0 ? _spare[^1] : new Shake();
        if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
        s.Magnitude = magnitude;
        s.Roughness = roughness;
        s.FadeIn = MathF.Max(0, fadeInTime);
        s.FadeOut = MathF.Max(0, fadeOutTime);
        s.Age = 0;
        s.Seed = Scene.Random.Cosmetic.Range(0, 10000);
        s.PositionInfluence = DefaultPositionInfluence;
        s.RotationInfluence = DefaultRotationInfluence;
        _shakes.Add(s);
    }

    protected internal override void LateUpdate()
    {
        if (_camera == null) return;
        if (Scene.Settings.ReducedMotion) StopAll();
        if (_shakes.Count == 0)
        {
            _camera.ShakeOffset = Vector2.Zero;
            _camera.ShakeRotation = 0;
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var offset = Vector2.Zero;
        var rotation = 0f;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            s.Age += dt;
            var total = s.FadeIn + s.FadeOut;
            if (s.Age >= total)
            {
                _shakes.RemoveAt(i);
                _spare.Add(s);
                continue;
            }
            var strength = s.Age < s.FadeIn ? s.Age / s.FadeIn : 1 - (s.Age - s.FadeIn) / MathF.Max(s.FadeOut, 1e-6f);
            // Roughness is jolts a third of a second: at 4 the view jumps a dozen times a second, a
            // hit felt rather than a slow sway.
            var t = s.Age * s.Roughness * RoughnessRate;
            var amount = s.Magnitude * strength;
            offset += new Vector2(Noise(t, s.Seed) * s.PositionInfluence.X, Noise(t, s.Seed + 31.7f) * s.PositionInfluence.Y) * amount;
            rotation += Noise(t, s.Seed + 77.1f) * s.RotationInfluence * amount;
        }
        _camera.ShakeOffset = _shakes.Count == 0 ? Vector2.Zero : offset;
        _camera.ShakeRotation = _shakes.Count == 0 ? 0 : rotation;
    }

    private void StopAll()
    {
        _spare.AddRange(_shakes);
        _shakes.Clear();
    }

    /// <summary>Smooth value noise in −1..1.</summary>
    private static float Noise(float t, float seed)
    {
        var i = MathF.Floor(t);
        var f = t - i;
        var a = Hash(i + seed);
        var b = Hash(i + 1 + seed);
        var u = f * f * (3 - 2 * f);
        return a + (b - a) * u;
    }

    private static float Hash(float x)
    {
        var h = MathF.Sin(x * 127.1f) * 43758.5453f;
        return (h - MathF.Floor(h)) * 2 - 1;
    }
}
