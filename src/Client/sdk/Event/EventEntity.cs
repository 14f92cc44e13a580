namespace QV.Foundations.Event;

/// <summary>A native message: the router event to raise and its envelope (an empty one unless the message holds one).</summary>
public class EventEntity
{
    public string? method;
    public ArgsJsonEntity? argsJson = new();
}
