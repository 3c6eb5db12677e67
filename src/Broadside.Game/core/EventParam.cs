namespace Broadside;

/// <summary>
/// The small record sent with a named event: who raised it and up to five untyped arguments
/// (numbers travel boxed). A value type, so passing it around copies it and never allocates.
/// </summary>
public struct EventParam
{
    public object? sender;
    public object? p0;
    public object? p1;
    public object? p2;
    public object? p3;
    public object? p4;

    public EventParam(object? sender)
    {
        this.sender = sender;
        p0 = p1 = p2 = p3 = p4 = null;
    }

    public EventParam(object? sender, object? p0) : this(sender)
    {
        this.p0 = p0;
    }

    public EventParam(object? sender, object? p0, object? p1) : this(sender, p0)
    {
        this.p1 = p1;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2) : this(sender, p0, p1)
    {
        this.p2 = p2;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2, object? p3) : this(sender, p0, p1, p2)
    {
        this.p3 = p3;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2, object? p3, object? p4) : this(sender, p0, p1, p2, p3)
    {
        this.p4 = p4;
    }
}
