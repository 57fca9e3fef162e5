namespace RingRun.Engine;

/// <summary>
/// A control on the canvas. Its events name parameterless operations of the scene's
/// components ("MenuUI.StartButton"); a button with a <see cref="Control"/> name is also
/// what the keyboard, gamepad and the test harness press ("force", "spin").
/// </summary>
public sealed class Button : Component
{
    public string OnClick { get; set; } = "";
    public string OnPress { get; set; } = "";
    public string OnRelease { get; set; } = "";
    public string Control { get; set; } = "";
    public bool Interactable { get; set; } = true;
    public bool IsHeld { get; private set; }

    public bool CanUse => Interactable && IsActiveAndEnabled;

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
        if (operation.Length > 0) Scene.Operations.Invoke(Scene, operation);
    }

    protected internal override void OnDisable()
    {
        // A control hidden while held lets go, as a finger lifted off a vanished button would.
        if (IsHeld) Release(false);
    }
}
