namespace QVFramework.Download;

/// <summary>Loads the bytes of a list file named by URI; answers once, on the main thread, in a later frame.</summary>
public interface IResourceHelper
{
    void LoadBytes(string filePath, LoadBytesCallbacks loadBytesCallbacks, object? userData);
}
