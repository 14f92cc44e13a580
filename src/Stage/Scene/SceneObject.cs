namespace Stage;

/// <summary>
/// An object of a scene: a named holder of components, with a parent, children and an active flag.
/// Created objects belong to the active scene unless they are kept across scene changes.
/// </summary>
public sealed class SceneObject
{
    private static int nextInstanceId;
    private readonly List<SceneComponent> components = new();
    private readonly List<SceneObject> children = new();
    private bool activeSelf = true;

    // Kept up to date by SetActive, SetParent and Destroy, for the parent chain and for every component
    // below, so that reading it costs nothing on the frame's path.
    private bool activeInHierarchy = true;

    public SceneObject(string name = "SceneObject") : this(Engine.Host, name) { }

    public SceneObject(FrameHost host, string name)
    {
        Host = host;
        Name = name;
        InstanceId = NextInstanceId();
        host.Scenes.Adopt(this);
    }

    public FrameHost Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int InstanceId { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<SceneComponent> Components => components;

    /// <summary>The scene the object belongs to; none once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public bool KeptAcrossScenes => Root.Scene?.IsKeepScene == true;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject Root => Parent == null ? this : Parent.Root;

    public void SetActive(bool value)
    {
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Moves the object (with its children) out of its scene so that scene changes keep it.</summary>
    public void KeepAcrossScenes()
    {
        if (IsDestroyed) return;
        Root.Host.Scenes.Keep(Root);
    }

    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Host.Scenes.Adopt(this);
        }

        RefreshActive();
    }

    private void RefreshActive()
    {
        var now = !IsDestroyed && activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var c in components) c.RefreshActive();
        foreach (var child in children) child.RefreshActive();
    }

    /// <summary>The direct child of that name, or a descendant by a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            current = current.children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Adds a component; it wakes at once.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(new T());

    /// <summary>Adds a component after <paramref name="configure"/> has set it up; it wakes with that set-up.</summary>
    public T AddComponent<T>(Action<T> configure) where T : SceneComponent, new()
    {
        var component = new T();
        configure(component);
        return (T)AddComponent(component);
    }

    public SceneComponent AddComponent(Type type) => AddComponent((SceneComponent)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException("cannot create " + type.FullName)));

    private SceneComponent AddComponent(SceneComponent component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' has been destroyed");
        component.Attach(this);
        components.Add(component);
        Host.Register(component);
        component.RunAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of the object: one taking a text, or one taking nothing.
    /// Returns whether any component had it.
    /// </summary>
    public bool SendMessage(string method, string? argument)
    {
        var delivered = false;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            delivered |= MessageInvoker.Invoke(c, method, argument);
        }
        return delivered;
    }

    /// <summary>Destroys the object now: its components' destroy callbacks run, then its children go.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RefreshActive();
        foreach (var c in components.ToArray()) c.DestroyNow();
        foreach (var child in children.ToArray()) child.Destroy();
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Engine.Host.Scenes.FindObject(name);

    /// <summary>The first active, enabled component of type T in the loaded scenes.</summary>
    public static T? FindFirst<T>() where T : class => Engine.Host.FindFirst<T>();

    public override string ToString() => $"{Name} ({InstanceId})";

    internal static int NextInstanceId() => Interlocked.Increment(ref nextInstanceId);
}
