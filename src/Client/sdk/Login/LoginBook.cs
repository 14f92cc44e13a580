namespace QV.NativeCore;

/// <summary>
/// The login component's state of one engine run, registered in each host: the service-address book, the
/// current domain and the caller waiting for the next publication of the service-address map.
/// </summary>
internal sealed class LoginBook
{
    /// <summary>The loaded book without "domain"; empty until a load succeeds.</summary>
    public Dictionary<string, string> Entries = new();

    public string? Domain;

    public Action<bool, string>? Response;

    public static LoginBook Current => Stage.Engine.Host.Get<LoginBook>();
}
