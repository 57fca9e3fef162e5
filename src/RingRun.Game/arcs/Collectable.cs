using RingRun.Engine;
using RingRun.Presentation;

namespace RingRun.Arcs;

/// <summary>
/// A pickup riding on an arc: sized from its distance to the arc's centre so it grows with
/// the arc, and kept upright while the arc turns. Taken when the player touches it.
/// </summary>
public class Collectable : Component
{
    public float scaleModifier = 1f;

    protected override void Awake()
    {
        var parent = Transform.Parent;
        if (parent == null || parent.GameObject.Tag != "Arc") return;
        var d = Director.Utility.VectorToDistance(Transform.LocalPosition);
        Transform.LocalScale = new(d * scaleModifier, d * scaleModifier, 0);
    }

    protected override void Update() => Transform.Rotation = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Player") Consume(other.GameObject);
    }

    public virtual void Consume(GameObject byWho, string soundName)
    {
        Destroy(GameObject);
        AudioManager.Instance?.PlaySound(soundName);
    }

    public virtual void Consume(GameObject byWho) => Destroy(GameObject);

    /// <summary>Name of the arc the pickup rides on, for the analytics.</summary>
    protected string ArcName => Transform.Parent?.GameObject.Name ?? Name;
}
