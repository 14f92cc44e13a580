namespace Stage;

/// <summary>A loaded scene: the root objects that belong to it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, bool keepScene = false)
    {
        Name = name;
        IsKeepScene = keepScene;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene of the objects kept across scene changes.</summary>
    public bool IsKeepScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        obj.Scene = this;
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void DestroyAll()
    {
        foreach (var obj in roots.ToArray()) obj.Destroy();
        roots.Clear();
    }
}

/// <summary>
/// Scenes by name: each registered scene is a builder that creates its objects. Loading a scene
/// destroys every object that is not kept, then builds the new scene. Loads asked for during a frame
/// happen at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly Scene keep = new("KeepAcrossScenes", keepScene: true);
    private readonly Queue<(string Name, bool Additive, SceneLoadOperation Op)> pending = new();

    internal SceneManager()
    {
        Active = new Scene("Untitled");
        loaded.Add(Active);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public Scene KeepScene => keep;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads the scene at the start of the next frame; the returned operation is done once it is built.</summary>
    public SceneLoadOperation Load(string name, bool additive = false)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        var op = new SceneLoadOperation(name);
        pending.Enqueue((name, additive, op));
        return op;
    }

    /// <summary>Loads the scene now (start-up, tests).</summary>
    public Scene LoadNow(string name, bool additive = false)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        if (!additive)
        {
            foreach (var scene in loaded.ToArray()) UnloadScene(scene);
        }
        var created = new Scene(name);
        loaded.Add(created);
        Active = created;
        try { build(created); }
        catch (Exception e) { StageLog.Exception(e); }
        return created;
    }

    /// <summary>Destroys the objects of the loaded scene of that name.</summary>
    public bool Unload(string name)
    {
        var scene = loaded.FirstOrDefault(s => s.Name == name);
        if (scene == null) return false;
        UnloadScene(scene);
        if (loaded.Count == 0)
        {
            Active = new Scene("Untitled");
            loaded.Add(Active);
        }
        else if (ReferenceEquals(Active, scene))
        {
            Active = loaded[^1];
        }
        return true;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in AllScenes())
            foreach (var obj in scene.RootObjects)
            {
                var found = Find(obj, name);
                if (found != null) return found;
            }
        return null;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return keep;
    }

    internal void Adopt(SceneObject obj) => Active.AddRoot(obj);

    internal void Keep(SceneObject root)
    {
        if (root.Scene == keep) return;
        root.Scene?.RemoveRoot(root);
        keep.AddRoot(root);
        SetScene(root, keep);
    }

    internal bool HasPending => pending.Count > 0;

    internal void RunPending()
    {
        while (pending.Count > 0)
        {
            var (name, additive, op) = pending.Dequeue();
            op.Scene = LoadNow(name, additive);
            op.IsDone = true;
        }
    }

    internal void DestroyEverything()
    {
        foreach (var scene in loaded.ToArray()) UnloadScene(scene);
        keep.DestroyAll();
    }

    private void UnloadScene(Scene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Children) SetScene(child, scene);
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }
}

public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; internal set; }

    public Scene? Scene { get; internal set; }
}
