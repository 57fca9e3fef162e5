/*
 * Keeps a label at current over maximum health, written once when InitHealthUpdater binds a player
 * and again on each bump or heal event.
 */
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>Writes the health as "2/3" once bound to a player's health.</summary>
public sealed class HealthCountUpdater : Component
{
    private TextLabel? _healthText;
    private PlayerHealth? _health;

    protected override void Awake()
    {
        _healthText ??= GetComponent<TextLabel>();
        PlayerHealth.OnPlayerBumped += UpdateCounter;
        PlayerHealth.OnPlayerHealed += UpdateCounter;
    }

    public void InitHealthUpdater(PlayerHealth health)
    {
        _health = health;
        UpdateCounter();
    }

    public void UpdateCounter()
    {
        // The events are static and subscribed in Awake, so one can arrive before a health is
        // bound; the label then keeps its text.
        if (_health == null || _healthText == null) return;
        _healthText.Text = _health.CurrentHealth.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + _health.MaxHealth.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
