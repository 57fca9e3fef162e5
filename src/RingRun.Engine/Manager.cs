namespace RingRun.Engine;

/// <summary>
/// The one contract of the scene's managers: exactly one of each in the scene, stored in
/// <see cref="Instance"/> when it is constructed, before any creation hook runs, so every
/// other component may read it from its own Awake. Loading a scene clears it first, so no
/// manager of an earlier scene is ever found.
/// </summary>
public abstract class Manager<T> : Component where T : Manager<T>
{
    public static T Instance { get; private set; } = null!;

    protected Manager() => Instance = (T)this;
}
