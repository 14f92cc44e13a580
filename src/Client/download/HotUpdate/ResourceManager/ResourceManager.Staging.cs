namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    private ResourceComponent? ownComponent;

    /// <summary>
    /// The resource component that moves staged files and follows version changes: the facade's once asset
    /// loading has set it up; a module driven without the facade uses one of its own over its roots.
    /// </summary>
    internal ResourceComponent Component
    {
        get
        {
            if (UDownload.ResourceComponent is { } shared)
            {
                return shared;
            }

            if (ownComponent == null)
            {
                ownComponent = new ResourceComponent();
                // Only the roots: the module's own move follows at once, a second one must not run beside it.
                ownComponent.SetRoots(readWritePath, readOnlyPath, readOnlyPath);
            }

            return ownComponent;
        }
    }
}
