namespace QVFramework;

/// <summary>
/// The module registry of the caller's engine host: modules in descending priority, equal priorities in
/// creation order.
/// </summary>
public static class GameFrameworkEntry
{
    private static ModuleTable Current => TableOf(Stage.Engine.Host);

    /// <summary>The module of exactly type T, created and inserted by priority on first request.</summary>
    public static T GetModule<T>()
        where T : class
    {
        return (T)(object)GetModule(typeof(T));
    }

    /// <summary>Shuts the module down and takes it out of the registry at once.</summary>
    public static void RemoveModule(GameFrameworkModule module)
    {
        if (module == null)
        {
            return;
        }

        module.Shutdown();
        ModuleTable table = Current;
        if (table.Modules.Remove(module))
        {
            module.m_Registered = false;
            table.UpdateOrderDirty = true;
        }
    }

    public static void Update(float elapseSeconds, float realElapseSeconds) => Update(Current, elapseSeconds, realElapseSeconds);

    /// <summary>The module table of one host, for a caller that drives that host's frame.</summary>
    internal static ModuleTable TableOf(Stage.FrameHost host) => host.Get<ModuleTable>();

    internal static void Update(ModuleTable table, float elapseSeconds, float realElapseSeconds)
    {
        if (table.UpdateOrderDirty)
        {
            table.RebuildUpdateOrder();
        }

        // A module created during this walk is updated from the next frame; one removed is not updated again.
        GameFrameworkModule[] modules = table.UpdateOrder;
        for (int i = 0; i < modules.Length; i++)
        {
            GameFrameworkModule module = modules[i];
            if (module.m_Registered)
            {
                module.Update(elapseSeconds, realElapseSeconds);
            }
        }
    }

    /// <summary>Shuts every module down from the lowest priority to the highest, then clears the host's record pools.</summary>
    public static void Shutdown()
    {
        ModuleTable table = Current;
        for (LinkedListNode<GameFrameworkModule>? current = table.Modules.Last; current != null; current = current.Previous)
        {
            current.Value.Shutdown();
        }

        foreach (GameFrameworkModule module in table.Modules)
        {
            module.m_Registered = false;
        }

        table.Modules.Clear();
        table.UpdateOrderDirty = true;
        ReferencePool.ClearAll();
    }

    private static GameFrameworkModule GetModule(Type moduleType)
    {
        foreach (GameFrameworkModule module in Current.Modules)
        {
            if (module.GetType() == moduleType)
            {
                return module;
            }
        }

        return CreateModule(moduleType);
    }

    private static GameFrameworkModule CreateModule(Type moduleType)
    {
        GameFrameworkModule module = (GameFrameworkModule?)Activator.CreateInstance(moduleType)
            ?? throw new GameFrameworkException(QVUtility.Format("Can not create module '{0}'.", moduleType.FullName));

        ModuleTable table = Current;
        LinkedListNode<GameFrameworkModule>? current = table.Modules.First;
        while (current != null)
        {
            if (module.Priority > current.Value.Priority)
            {
                break;
            }

            current = current.Next;
        }

        if (current != null)
        {
            table.Modules.AddBefore(current, module);
        }
        else
        {
            table.Modules.AddLast(module);
        }

        module.m_Registered = true;
        table.UpdateOrderDirty = true;
        return module;
    }

    // One host's modules.
    internal sealed class ModuleTable
    {
        public readonly GameFrameworkLinkedList<GameFrameworkModule> Modules = new();

        // The frame walks this copy by index, so a module created or removed by another module's update
        // leaves the walk intact; it is rebuilt only after the list changed, keeping the frame allocation-free.
        public GameFrameworkModule[] UpdateOrder = [];
        public bool UpdateOrderDirty;

        public void RebuildUpdateOrder()
        {
            GameFrameworkModule[] modules = new GameFrameworkModule[Modules.Count];
            Modules.CopyTo(modules, 0);
            UpdateOrder = modules;
            UpdateOrderDirty = false;
        }
    }
}
