namespace RingRun.Engine;

/// <summary>
/// A component that must stand down when the load refuses one of its values (a button whose
/// operation names nothing is left unbound and shown dimmed). The member keeps the code's
/// default; the component is told after its fields are set and before it wakes.
/// </summary>
public interface IContentFallback
{
    void Refused(string member);
}
