namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    public List<GameObject> GetRootGameObjects() => _roots.Where(r => !r.IsDestroyRequested).ToList();

    public override string ToString() => $"Scene({Name})";

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene, then loads the new one and makes it active.</summary>
    Single,

    /// <summary>Loads the new scene beside the others; the active scene stays.</summary>
    Additive,
}

/// <summary>
/// Builds the content of a named scene. The game registers one builder per scene name; loading a
/// scene creates it empty, makes it the target of new objects while the builder runs, and calls the builder.
/// </summary>
public static class SceneRegistry
{
    // Each runtime has its own scenes to build (tests register stand-ins).
    private static readonly PerRuntime<Dictionary<string, Action<Scene>>> Held = new(() => []);

    private static Dictionary<string, Action<Scene>> Builders => Held.Value;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool Contains(string name) => Builders.ContainsKey(name);

    internal static Action<Scene>? Get(string name) => Builders.GetValueOrDefault(name);

    public static void Clear() => Builders.Clear();
}

/// <summary>
/// Scene loading. Loads and unloads are asynchronous: they are carried out at the start of a later
/// frame (the next one), and the returned operation is done from then on, so a sequence that waits
/// for it resumes in that frame's sequence phase.
/// </summary>
public static class SceneManager
{
    public static Scene? GetActiveScene() => Runtime.Current?.Scenes.Active;

    /// <summary>Makes a loaded scene the target of new objects. Returns false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene) => Runtime.Require().Scenes.SetActive(scene);

    public static Scene? GetSceneByName(string name) => Runtime.Current?.Scenes.Loaded.FirstOrDefault(s => s.Name == name);

    public static int SceneCount => Runtime.Current?.Scenes.Loaded.Count ?? 0;

    public static Scene GetSceneAt(int index) => Runtime.Require().Scenes.Loaded[index];

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Runtime.Require().Scenes.RequestLoad(name, mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => Runtime.Require().Scenes.RequestUnload(scene);

    /// <summary>Creates an empty loaded scene at once (used by hosts and tests).</summary>
    public static Scene CreateScene(string name) => Runtime.Require().Scenes.Create(name);
}

/// <summary>An engine operation that completes in a later frame.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Called once when the operation is done (at once when subscribed after that).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        callbacks?.Invoke(this);
    }
}

/// <summary>The loaded scenes of a runtime, in load order, and the pending loads and unloads.</summary>
public sealed class SceneCollection
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = [];
    private readonly Queue<Action> _pending = new();
    private int _nextHandle = 1;
    private Scene? _persistent;

    internal SceneCollection(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene? Active { get; private set; }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>The scene of objects that outlive single-mode loads; made on first use.</summary>
    internal Scene Persistent
    {
        get
        {
            if (_persistent is null)
            {
                _persistent = new Scene("DontDestroyOnLoad", _nextHandle++) { IsLoaded = true };
                _loaded.Add(_persistent);
            }

            return _persistent;
        }
    }

    internal Scene Create(string name)
    {
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true };
        _loaded.Add(scene);
        Active ??= scene;
        return scene;
    }

    internal bool SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            return false;
        }

        Active = scene;
        return true;
    }

    internal AsyncOperation RequestLoad(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        _pending.Enqueue(() =>
        {
            Load(name, mode);
            op.Complete();
        });
        return op;
    }

    internal AsyncOperation RequestUnload(Scene scene)
    {
        var op = new AsyncOperation();
        _pending.Enqueue(() =>
        {
            Unload(scene);
            op.Complete();
        });
        return op;
    }

    /// <summary>Carries out the loads and unloads requested before this frame.</summary>
    internal void ProcessPending()
    {
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            _pending.Dequeue()();
        }
    }

    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToList())
        {
            Unload(scene);
        }
    }

    private void Load(string name, LoadSceneMode mode)
    {
        var builder = SceneRegistry.Get(name);
        if (builder is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because no builder is registered under that name.");
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToList())
            {
                if (old != _persistent)
                {
                    Unload(old);
                }
            }
        }

        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        var previousActive = Active;

        // While the builder runs, new objects land in the scene being built.
        Active = scene;
        try
        {
            builder?.Invoke(scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{name}' failed to build: {e}");
        }

        scene.IsLoaded = true;
        Active = mode == LoadSceneMode.Single || previousActive is null || !_loaded.Contains(previousActive) || previousActive == _persistent ? scene : previousActive;
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            return;
        }

        foreach (var root in scene.RootObjects.ToList())
        {
            _runtime.RequestDestroy(root);
        }

        _runtime.FlushDestroyed();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (scene == _persistent)
        {
            _persistent = null;
        }

        if (Active == scene)
        {
            Active = _loaded.FirstOrDefault(s => s != _persistent);
        }
    }
}
