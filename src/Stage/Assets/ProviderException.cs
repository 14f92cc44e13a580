namespace Stage;

/// <summary>A provider failed to provide a location.</summary>
public sealed class ProviderException : Exception
{
    public ProviderException(string message, IResourceLocation? location = null, Exception? inner = null) : base(message, inner) => Location = location;

    public IResourceLocation? Location { get; }
}
