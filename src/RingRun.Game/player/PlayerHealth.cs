using RingRun.Engine;
using RingRun.Flow;
using RingRun.Presentation;

namespace RingRun.Player;

/// <summary>
/// The avatar's hit points. A touch of a damaging piece is a bump: health down, camera shake,
/// "bump" sound, a spell of invulnerability, <see cref="OnPlayerBumped"/>. At zero or below the
/// avatar is destroyed and "Death" is fired. Hearts heal up to the maximum.
/// </summary>
public sealed class PlayerHealth : Component
{
    [Trigger] public const string Death = "Death";

    public static event Action? OnPlayerBumped;
    public static event Action? OnPlayerHealed;

    private int _startingHealth = 3;
    private int _maxHealth = 3;
    private int _rebornHealth = 1;
    [ContentRange(0, 3600)]
    private float _rebornImmortalityDuration = 3f;
    private PlayerImmortality? _playerImmortality;
    private int _currentHealth;

    public int MaxHealth => _maxHealth;
    public int CurrentHealth => _currentHealth;

    protected override void Awake() => _playerImmortality = GetComponent<PlayerImmortality>();

    public void Damage(int damage)
    {
        // Without an invulnerability the avatar cannot be hurt at all, by design of the avatars.
        if (_playerImmortality == null || _playerImmortality.IsImmortal) return;
        if (damage != -1)
        {
            _currentHealth -= damage;
            if (_currentHealth <= 0) Die();
        }
        Bump();
    }

    public bool Heal(int heal)
    {
        if (_currentHealth == _maxHealth) return false;
        _currentHealth = Math.Clamp(_currentHealth + heal, 0, _maxHealth);
        OnPlayerHealed?.Invoke();
        return true;
    }

    public void Bump()
    {
        Scene.MainCamera?.GetComponent<CameraShaker>()?.ShakeOnce(4f, 4f, 0.1f, 1f);
        AudioManager.Instance?.PlaySound(AudioManager.Bump);
        _playerImmortality?.TriggerImmortality();
        OnPlayerBumped?.Invoke();
    }

    public void Die()
    {
        Destroy(GameObject);
        AnimatorReferencesManager.FireTrigger(Death);
    }

    public void Reset()
    {
        _currentHealth = Math.Clamp(_startingHealth, 0, _maxHealth);
        BindWidgets();
    }

    public void Reborn()
    {
        _currentHealth = Math.Clamp(_rebornHealth, 0, _maxHealth);
        _playerImmortality?.TriggerImmortality(_rebornImmortalityDuration);
        BindWidgets();
    }

    private void BindWidgets()
    {
        Scene.FindObjectOfType<HealthImagesUpdater>(includeInactive: true)?.InitHealthUpdater(this);
        // The text counter follows the same health; nothing else binds it.
        Scene.FindObjectOfType<HealthCountUpdater>(includeInactive: true)?.InitHealthUpdater(this);
    }
}
