using QV.Foundations.Event;
using Stage;

namespace QV.NativeCore;

/// <summary>The persistent object that keeps the activity handle and the per-plug-in handler tables.</summary>
public class QVGameActivityService : SceneComponent
{
    private static QVGameActivityService? instance;
    private static NativeSdk? activity;

    private Dictionary<int, MessageHandler>? messageHandlers;

    public static QVGameActivityService Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || !ReferenceEquals(instance.Host, Engine.Host))
            {
                instance = new SceneObject(Engine.Host, nameof(QVGameActivityService)).AddComponent<QVGameActivityService>();
            }

            return instance;
        }
    }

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
        if (activity == null || !ReferenceEquals(instance?.Host, Host))
        {
            activity = NativeSdk.For(Host);
        }

        messageHandlers = new Dictionary<int, MessageHandler>();
        instance = this;
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            activity = null;
            instance = null;
        }
    }

    /// <summary>One plug-in's handlers by name.</summary>
    public class MessageHandler
    {
        public readonly Dictionary<string, Func<string, string>> messageHandlers = new(StringComparer.Ordinal);
    }
}
