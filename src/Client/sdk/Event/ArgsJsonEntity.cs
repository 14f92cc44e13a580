using QVFramework;

namespace QV.Foundations.Event;

/// <summary>The envelope of every native answer: status, payload text and the native side's message.</summary>
public class ArgsJsonEntity
{
    public int statusCode;
    public string? data;
    public string? message;

    /// <summary>Reads the text as an envelope; failures are the JSON facade's.</summary>
    public static implicit operator ArgsJsonEntity(string json) => QVUtility.Json.ToObject<ArgsJsonEntity>(json);
}
