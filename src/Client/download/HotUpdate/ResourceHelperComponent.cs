using Stage;

namespace QVFramework.Download;

/// <summary>Carries the framework object's resource helper on its scene object.</summary>
internal sealed class ResourceHelperComponent : SceneComponent
{
    public DefaultResourceHelper Helper { get; } = new();
}
