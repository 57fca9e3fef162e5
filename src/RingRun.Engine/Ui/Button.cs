namespace RingRun.Engine;

/// <summary>
/// A control on the canvas. Its events name parameterless operations of the scene's
/// components ("MenuUI.StartButton"), or, with a leading dot, of a component on the
/// button's own object (".Slot.SetCurrentAvatar"), so many alike controls each reach their
/// own. A button with a <see cref="Control"/> name is also what the keyboard, gamepad and
/// the test harness press ("force", "spin"); several names are separated by spaces
/// ("back pause"). On a modal screen "confirm" marks the button highlighted first and "back"
/// the one Esc presses. An operation the load refused leaves the button unbound: it is never
/// usable and is drawn dimmed, so a designer sees the dead control and the player is not lured.
/// </summary>
public sealed class Button : Component, IContentFallback
{
    private bool _interactable = true;

    // The resolved target of a leading-dot operation, found on first use.
    private string? _ownOperation;
    private (Component Target, Action Call)? _ownCall;

    [OperationName]
    public string OnClick { get; set; } = "";
    [OperationName]
    public string OnPress { get; set; } = "";
    [OperationName]
    public string OnRelease { get; set; } = "";
    [ControlName]
    public string Control { get; set; } = "";
    public bool Interactable
    {
        get => _interactable && !IsUnbound;
        set => _interactable = value;
    }
    /// <summary>An operation of the button named nothing the game has; nothing turns it back on.</summary>
    public bool IsUnbound { get; private set; }
    public bool IsHeld { get; private set; }

    public bool CanUse => Interactable && IsActiveAndEnabled;

    /// <summary>Whether <paramref name="name"/> is one of the space-separated names of <see cref="Control"/>.</summary>
    public bool HasControl(string name)
    {
        var names = Control;
        if (name.Length == 0 || names.Length < name.Length) return false;
        var at = 0;
        while (at <= names.Length - name.Length)
        {
            var end = names.IndexOf(' ', at);
            if (end < 0) end = names.Length;
            if (end - at == name.Length && string.CompareOrdinal(names, at, name, 0, name.Length) == 0) return true;
            at = end + 1;
        }
        return false;
    }

    public void Press()
    {
        if (!CanUse || IsHeld) return;
        IsHeld = true;
        Invoke(OnPress);
    }

    public void Release(bool click)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Invoke(OnRelease);
        if (click && CanUse) Invoke(OnClick);
    }

    public void Click()
    {
        if (!CanUse) return;
        Invoke(OnClick);
    }

    private void Invoke(string operation)
    {
        if (operation.Length == 0) return;
        if (operation[0] != '.')
        {
            Scene.Operations.Invoke(Scene, operation);
            return;
        }
        if (_ownOperation != operation || _ownCall == null || !_ownCall.Value.Target.IsAlive)
        {
            _ownOperation = operation;
            _ownCall = Operations.ResolveOn(GameObject, operation[1..], out var error);
            if (_ownCall == null)
            {
                Log.Error($"operation \"{operation}\": {error}");
                return;
            }
        }
        try { _ownCall.Value.Call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"operation \"{operation}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void IContentFallback.Refused(string member)
    {
        if (member is nameof(OnClick) or nameof(OnPress) or nameof(OnRelease)) IsUnbound = true;
    }

    protected internal override void OnDisable()
    {
        // A control hidden while held lets go, as a finger lifted off a vanished button would.
        if (IsHeld) Release(false);
    }
}
