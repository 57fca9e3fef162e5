using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// Makes the player object from the current avatar's template and keeps the one reference
/// through which the rest of the game reaches it.
/// </summary>
public sealed class PlayerManager : Component
{
    public static PlayerManager Instance { get; private set; } = null!;

    // Until the avatar collection picks it, the player is made from this one template.
    private Template? _avatarTemplate;

    public PlayerManager() => Instance = this;

    public GameObject? CurrentPlayer { get; set; }

    /// <summary>Makes the player when there is none alive; a living avatar is never doubled.</summary>
    public void InstantiatePlayer()
    {
        if (CurrentPlayer is { IsAlive: true, IsDestroying: false }) return;
        var template = CurrentAvatarTemplate();
        if (template == null)
        {
            Log.Error("PlayerManager: there is no avatar template to make the player from");
            return;
        }
        CurrentPlayer = Instantiate(template);
    }

    /// <summary>Replaces the player object with the current avatar at once.</summary>
    public void SetNewAvatar()
    {
        Destroy(CurrentPlayer);
        CurrentPlayer = null;
        InstantiatePlayer();
    }

    private Template? CurrentAvatarTemplate() => _avatarTemplate;
}
