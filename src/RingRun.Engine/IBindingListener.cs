namespace RingRun.Engine;

/// <summary>
/// Wants the next key or pad button pressed, by its name ("key:K", "pad:Start"), instead of
/// what it would press: a control being bound. See <see cref="InputState.Listen"/>.
/// </summary>
public interface IBindingListener
{
    void Captured(string input);
    /// <summary>Something else was pressed or clicked first: the listening is over.</summary>
    void Cancelled();
}
