namespace Stage;

/// <summary>
/// Opens a web address for the user. The desktop stand-in starts no program: it records the address in
/// the host's list, where a station or a test reads it.
/// </summary>
public static class UrlOpener
{
    public static void Open(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var opened = Engine.Host.Get<OpenedUrls>();
        lock (opened.Urls)
        {
            opened.Urls.Add(url);
        }
        StageLog.Info("open url " + url);
    }

    /// <summary>Addresses opened in the current host, oldest first.</summary>
    public static IReadOnlyList<string> Opened
    {
        get
        {
            var opened = Engine.Host.Get<OpenedUrls>();
            lock (opened.Urls)
            {
                return opened.Urls.ToArray();
            }
        }
    }

    internal sealed class OpenedUrls
    {
        public List<string> Urls { get; } = [];
    }
}
