namespace RingRun.Server.Storage;

/// <summary>A ticket's life: open until a submission claims it, then closed by the verdict; only "busy" gives it back.</summary>
public enum TicketState
{
    Open = 0,
    Verifying = 1,
    Accepted = 2,
    Refused = 3,
}
