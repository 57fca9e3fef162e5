using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Asks before the game closes from the menu (Esc there asks too); closing saves as any exit does.</summary>
public sealed class QuitConfirm : Component
{
    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);
    public void Quit() => Scene.RequestQuit();
}
