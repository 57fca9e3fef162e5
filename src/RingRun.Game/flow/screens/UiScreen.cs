using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>A screen: shown and hidden only through these two operations.</summary>
public class UiScreen : Component
{
    public virtual void ActivateUi() => GameObject.SetActive(true);
    public virtual void DeactivateUi() => GameObject.SetActive(false);
}
