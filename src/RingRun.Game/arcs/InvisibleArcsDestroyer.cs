using RingRun.Engine;

namespace RingRun.Arcs;

/// <summary>The play-area boundary: an arc whose outer ring leaves it is destroyed with all it carries.</summary>
public sealed class InvisibleArcsDestroyer : Component
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Arc") Destroy(other.GameObject);
    }
}
