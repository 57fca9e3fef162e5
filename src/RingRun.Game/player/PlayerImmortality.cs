using System.Collections;
using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// A spell of invulnerability after a bump or a reborn, counted in scaled frame time (so it
/// stands still while the game is paused), during which the avatar's blink clip plays. With
/// reduced motion the avatar does not blink: a steady ring round it marks the spell instead.
/// </summary>
public sealed class PlayerImmortality : Component
{
    [ContentRange(0, 3600)]
    private float _defaultDuration = 1f;
    private ClipAnimation? _animation;
    private SpriteRenderer? _sprite;
    [ContentRange(0, 10)]
    private float _steadyOutlineWidth = 0.05f;
    private Color _steadyOutlineColor = new(1f, 1f, 1f, 0.9f);

    public bool IsImmortal { get; set; }
    public float Remaining { get; private set; }

    protected override void Awake()
    {
        _animation = GetComponent<ClipAnimation>();
        _sprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>Whether the steady ring of reduced motion is shown.</summary>
    public bool ShowsSteadyOutline => _sprite is { OutlineWidth: > 0 };

    public void TriggerImmortality() => TriggerImmortality(_defaultDuration);

    /// <summary>Starts a spell unless one runs; a running spell is neither restarted nor extended.</summary>
    public void TriggerImmortality(float duration)
    {
        if (IsImmortal) return;
        RunRoutine(Immortality(duration));
    }

    /// <summary>
    /// Carries on a spell another scene had running with this much left, as if it had run
    /// here: its next count-down is at the next frame. For replays.
    /// </summary>
    public void ResumeImmortality(float remaining)
    {
        if (IsImmortal) return;
        RunRoutine(Immortality(remaining, resumed: true));
    }

    private Spell? _spell;

    /// <summary>The spell's routine body: one per avatar, used again for every spell (only one runs at a time).</summary>
    private IEnumerator Immortality(float duration, bool resumed = false) => (_spell ??= new Spell(this)).Begin(duration, resumed);

    /// <summary>Blink and count the spell down a frame at a time, then stop blinking and show the avatar whole.</summary>
    private sealed class Spell(PlayerImmortality owner) : IEnumerator
    {
        private float _duration;
        private bool _resumed;
        private bool _begun;

        public Spell Begin(float duration, bool resumed)
        {
            _duration = duration;
            _resumed = resumed;
            _begun = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_begun)
            {
                _begun = true;
                owner.IsImmortal = true;
                owner._animation?.Play();
                owner.Remaining = _duration;
                if (_resumed) return true;
            }
            if (owner.Remaining > 0)
            {
                // Followed each frame: reduced motion may be switched while the spell runs (from the pause screen).
                owner.SteadyOutline(owner.Scene.Settings.ReducedMotion);
                owner.Remaining -= owner.Time.DeltaTime;
                return true;
            }
            owner.SteadyOutline(false);
            owner._animation?.Stop();
            // The blink fades every renderer of the avatar (its trail and particles too).
            var components = owner.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Renderer r) r.Color = r.Color.WithAlpha(1f);
            owner.IsImmortal = false;
            return false;
        }

        public void Dispose() { }

        public void Reset() => throw new NotSupportedException();
    }

    private void SteadyOutline(bool on)
    {
        if (_sprite == null) return;
        _sprite.OutlineWidth = on ? _steadyOutlineWidth : 0;
        _sprite.OutlineColor = _steadyOutlineColor;
    }

    protected override void OnDisable() => SteadyOutline(false);
}
