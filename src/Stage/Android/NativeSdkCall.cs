namespace Stage;

/// <summary>
/// One call into the native SDK stand-in. <see cref="Method"/> is the activity method ("init",
/// "callFuncWithCallback", "callFunc", ...), the device-utility static method, or "makeText" for a
/// toast; <see cref="Function"/> is the native function a call-by-name names (else the method itself).
/// </summary>
public sealed record NativeSdkCall(
    string Method,
    string Function,
    string? Argument,
    string? CallbackObject,
    string? CallbackMethod,
    long Frame,
    int ThreadId)
{
    /// <summary>Further arguments of a device-utility or by-name call, as given.</summary>
    public object?[] Extra { get; init; } = [];
}
