/*
 * Builds an AssetSystem for the given host and registers itself as a provider, then adds a locator
 * with one location per key. Provide later reads the id and type back from that location and
 * builds the matching asset on the spot. Outside a wait, the result is handed over by a post to
 * the host or by the wait callback, whichever runs first.
 */
using System.Text.Json;
using Stage;

namespace Client.Tests.Assets;

/// <summary>
/// An asset system over one provider that serves text assets, sprites and templates by key, finishing
/// each provide in the next frame (or at once while the system waits), and counts what it gave back.
/// </summary>
internal sealed class ScriptedAssets : ResourceProvider
{
    private readonly Texture texture = new("atlas", new ImageAsset(Array.Empty<byte>()));

    public ScriptedAssets(FrameHost host, params string[] keys)
    {
        System = AssetSystem.For(host);
        System.AddProvider(this);
        var map = new ResourceLocationMap("scripted");
        foreach (var key in keys)
        {
            // The prefix of the key picks the type: "sprite_a" becomes a Sprite, "prefab_a" a
            // TemplateObject and "intro" a TextAsset.
            var type = key.StartsWith("sprite", StringComparison.Ordinal) ? typeof(Sprite)
                : key.StartsWith("prefab", StringComparison.Ordinal) ? typeof(TemplateObject) : typeof(TextAsset);
            map.Add(key, new List<IResourceLocation> { new ResourceLocation(key, ProviderId, type, key) });
        }
        System.AddResourceLocator(map);
    }

    public override string ProviderId => "scripted";

    public AssetSystem System { get; }

    public int Released { get; private set; }

    public override void Provide(ProvideHandle provideHandle)
    {
        var key = provideHandle.Location.InternalId;
        object result = provideHandle.Location.ResourceType == typeof(Sprite) ? new Sprite(key, texture, 0, 0, 1, 1)
            : provideHandle.Location.ResourceType == typeof(TemplateObject) ? Template(key)
            : new TextAsset(key, "text of " + key);
        if (provideHandle.IsWaitingForCompletion)
        {
            provideHandle.Complete(result, true, null);
            return;
        }
        // Both callbacks below capture this flag, so the handle is completed once: after a forced
        // wait, the posted action still runs but finds it set and does nothing.
        var done = false;
        provideHandle.SetWaitForCompletionCallback(() =>
        {
            if (!done) provideHandle.Complete(result, true, null);
            done = true;
            return true;
        });
        provideHandle.ResourceManager.Host.Post(() =>
        {
            if (!done) provideHandle.Complete(result, true, null);
            done = true;
        });
    }

    public override void Release(IResourceLocation location, object? asset) => Released++;

    private static TemplateObject Template(string name)
    {
        using var doc = JsonDocument.Parse($"{{\"name\":\"{name}\"}}");
        return new TemplateObject(name, doc.RootElement);
    }
}
