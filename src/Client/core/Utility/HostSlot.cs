using Stage;

namespace QVFramework;

/// <summary>
/// The object of a type kept once per engine host: looked up first, so the calls made every frame or on
/// every report allocate nothing once it exists; created through the host's table otherwise.
/// </summary>
internal static class HostSlot
{
    public static T Get<T>(HostServices services, Func<T> create)
        where T : class => services.Find<T>() ?? services.GetOrAdd(create);
}
