namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>Moves what is left in the staging folder into place; answers on the main thread.</summary>
    internal void CopyTempDownloadFiles(Action<bool> completed) => MoveStagedFiles(completed);
}
