namespace QVFramework;

/// <summary>The module registry: modules in descending priority, equal priorities in creation order.</summary>
public static class GameFrameworkEntry
{
    private static readonly GameFrameworkLinkedList<GameFrameworkModule> s_GameFrameworkModules = new();

    // The frame walks this copy by index, so a module created or removed by another module's update
    // leaves the walk intact; it is rebuilt only after the list changed, keeping the frame allocation-free.
    private static GameFrameworkModule[] s_UpdateOrder = [];
    private static bool s_UpdateOrderDirty;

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
        if (s_GameFrameworkModules.Remove(module))
        {
            module.m_Registered = false;
            s_UpdateOrderDirty = true;
        }
    }

    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (s_UpdateOrderDirty)
        {
            RebuildUpdateOrder();
        }

        // A module created during this walk is updated from the next frame; one removed is not updated again.
        GameFrameworkModule[] modules = s_UpdateOrder;
        for (int i = 0; i < modules.Length; i++)
        {
            GameFrameworkModule module = modules[i];
            if (module.m_Registered)
            {
                module.Update(elapseSeconds, realElapseSeconds);
            }
        }
    }

    /// <summary>Shuts every module down from the lowest priority to the highest, then clears every record pool.</summary>
    public static void Shutdown()
    {
        for (LinkedListNode<GameFrameworkModule>? current = s_GameFrameworkModules.Last; current != null; current = current.Previous)
        {
            current.Value.Shutdown();
        }

        foreach (GameFrameworkModule module in s_GameFrameworkModules)
        {
            module.m_Registered = false;
        }

        s_GameFrameworkModules.Clear();
        s_UpdateOrderDirty = true;
        ReferencePool.ClearAll();
    }

    private static GameFrameworkModule GetModule(Type moduleType)
    {
        foreach (GameFrameworkModule module in s_GameFrameworkModules)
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

        LinkedListNode<GameFrameworkModule>? current = s_GameFrameworkModules.First;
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
            s_GameFrameworkModules.AddBefore(current, module);
        }
        else
        {
            s_GameFrameworkModules.AddLast(module);
        }

        module.m_Registered = true;
        s_UpdateOrderDirty = true;
        return module;
    }

    private static void RebuildUpdateOrder()
    {
        GameFrameworkModule[] modules = new GameFrameworkModule[s_GameFrameworkModules.Count];
        s_GameFrameworkModules.CopyTo(modules, 0);
        s_UpdateOrder = modules;
        s_UpdateOrderDirty = false;
    }
}
