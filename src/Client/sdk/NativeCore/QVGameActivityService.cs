using QV.Foundations.Event;
using Stage;

namespace QV.NativeCore;

/// <summary>The persistent object that keeps the activity handle and the per-plug-in handler tables; one per host.</summary>
public class QVGameActivityService : SceneComponent
{
    private NativeSdk? activity;

    private Dictionary<int, MessageHandler>? messageHandlers;

    public static QVGameActivityService Instance => ComponentSlot<QVGameActivityService>.Use(Engine.Host,
        static host => new SceneObject(host, nameof(QVGameActivityService)).AddComponent<QVGameActivityService>());

    internal IReadOnlyDictionary<int, MessageHandler> Handlers => messageHandlers!;

    /// <summary>Calls the activity method by name; an absent or empty argument is the empty argument list.</summary>
    internal object? CallNativeMethod(string methodName, string? args)
    {
        NativeSdk target = activity ?? EventNativeHelper.Activity;
        return string.IsNullOrEmpty(args) ? target.CallActivityMethod(methodName) : target.CallActivityMethod(methodName, args);
    }

    /// <summary>The first registration of a name stays.</summary>
    internal void AddNativeMessageHandle(int pluginId, string handleName, Func<string, string> handle)
    {
        if (!messageHandlers!.TryGetValue(pluginId, out MessageHandler? table))
        {
            table = new MessageHandler();
            messageHandlers[pluginId] = table;
        }

        table.messageHandlers.TryAdd(handleName, handle);
    }

    internal void RemoveNativeMessageHandle(int pluginId, string handleName)
    {
        if (messageHandlers!.TryGetValue(pluginId, out MessageHandler? table) && table.messageHandlers.Remove(handleName)
            && table.messageHandlers.Count == 0)
        {
            messageHandlers.Remove(pluginId);
        }
    }

    protected override void Awake()
    {
        activity = NativeSdk.For(Host);
        messageHandlers = new Dictionary<int, MessageHandler>();
        ComponentSlot<QVGameActivityService>.Of(Host).Take(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        activity = null;
        ComponentSlot<QVGameActivityService>.Of(Host).Release(this);
    }

    /// <summary>One plug-in's handlers by name.</summary>
    public class MessageHandler
    {
        public readonly Dictionary<string, Func<string, string>> messageHandlers = new(StringComparer.Ordinal);
    }
}
