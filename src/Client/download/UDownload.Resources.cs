using QVFramework.Download;
using Stage;

namespace QVFramework;

// The two calls asset loading makes: at its start, and for every bundle or catalog path it opens.
public static partial class UDownload
{
    /// <summary>The resource component of the framework object, from <see cref="Setup"/> on.</summary>
    internal static ResourceComponent? ResourceComponent
    {
        get => DownloadSettings.Current.ResourceComponent;
        private set => DownloadSettings.Current.ResourceComponent = value;
    }

    private static string ReadWritePath
    {
        get => DownloadSettings.Current.ReadWritePath;
        set => DownloadSettings.Current.ReadWritePath = value;
    }

    private static string ReadOnlyPath
    {
        get => DownloadSettings.Current.ReadOnlyPath;
        set => DownloadSettings.Current.ReadOnlyPath = value;
    }

    /// <summary>
    /// Stores the roots and sets the resource component up: it chooses the first pack's source and finishes a
    /// staging move an earlier process left, then calls <paramref name="completed"/>. Without the framework
    /// object nothing more happens.
    /// </summary>
    public static void Setup(string readWritePath, string readOnlyPath, string addressRoot, Action<bool>? completed)
    {
        Engine.RequireMainThread(nameof(UDownload), nameof(Setup));
        ReadWritePath = QVUtility.Path.GetRegularPath(readWritePath) ?? string.Empty;
        ReadOnlyPath = QVUtility.Path.GetRegularPath(readOnlyPath) ?? string.Empty;
        GameFramework? framework = GameFramework.Instance;
        if (framework == null)
        {
            return;
        }

        ResourceComponent component = framework.GetModule<ResourceComponent>()!;
        ResourceComponent = component;
        component.Setup(ReadWritePath, ReadOnlyPath, QVUtility.Path.GetRegularPath(addressRoot) ?? string.Empty, completed);
    }

    /// <summary>The local path of a bundle or catalog path under the asset roots; <paramref name="offset"/> is always 0.</summary>
    public static string GetAssetPath(string internalId, out int offset)
    {
        offset = 0;
        ResourceComponent component = ResourceComponent ?? throw new InvalidOperationException("UDownload.Setup must be called before GetAssetPath");
        return component.GetAssetPath(internalId);
    }
}
