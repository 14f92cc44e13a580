using Platform;

namespace Player;

/// <summary>
/// Starts the loopback peers in-process so that one `dotnet run` does the whole road on this
/// machine, unless the settings say the peers are real servers ("services.embedded": false).
/// </summary>
internal static class LocalServicesRunner
{
    public static IDisposable? StartUnlessRemote(Settings settings)
    {
        if (!settings.GetBool("services.embedded", true))
        {
            Log.Info("services.embedded is off: using the servers named in the settings");
            return null;
        }
        // TODO(cdn): start the loopback service set from services/LocalServices here once it lands on
        // main, and lay the addresses it reports over the settings. This is the only call site.
        return null;
    }
}
