using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// Asks before the menu's progress reset: one stray tap must not erase a player's coins and
/// avatars. Erasing goes through the menu's own reset.
/// </summary>
public sealed class ResetConfirm : Component
{
    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);

    public void Erase()
    {
        Scene.FindObjectOfType<MenuUI>(includeInactive: true)?.ResetProgress();
        Close();
    }
}
