namespace Engine;

/// <summary>
/// The base of scene objects and components: a name, and the static operations that create,
/// destroy and find them.
/// </summary>
/// <remarks>
/// Destruction: <see cref="Destroy(EngineObject?, float)"/> marks the object (and for a scene object
/// everything below it) at once. From that moment searches such as <see cref="FindObjectsOfType{T}"/>
/// no longer return it and its sequences stop; its disable and destroy hooks run at the end of the
/// current frame, after the late update, and only then does it leave its parent and its scene.
/// A destroyed object compares as dead through <see cref="IsAlive"/>.
/// </remarks>
public abstract class EngineObject
{
    private string _name = string.Empty;
    private bool _destroyRequested;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once destruction has been requested.</summary>
    public bool IsAlive => !IsDestroyRequested;

    internal bool IsDestroyRequested
    {
        get => _destroyRequested;
        set
        {
            _destroyRequested = value;
            if (this is Component { gameObject: { } owner })
            {
                owner.ComponentsChanged();
            }
        }
    }

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>
    /// Copies a template (or a live object) with all its components and their template fields.
    /// References that point inside the copied hierarchy point to the copies.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Instantiate(original, parent);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Instantiate(original, parent, position, rotation);
    }

    /// <summary>Destroys a scene object with everything below it, or one component.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyRequested)
        {
            return;
        }

        if (delay > 0f)
        {
            Runtime.Require().Scheduler.ScheduleDestroy(obj, delay);
            return;
        }

        Runtime.Require().RequestDestroy(obj);
    }

    /// <summary>
    /// Moves a root object into the scene that single-mode loads never unload, so that it lives for the
    /// whole process (full-screen overlays of services, for example).
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var runtime = Runtime.Require();
        if (go.Transform.Parent is not null || go.IsTemplate)
        {
            throw new InvalidOperationException("Only root objects of a scene can outlive scene loads.");
        }

        var persistent = runtime.Scenes.Persistent;
        if (go.Scene == persistent)
        {
            return;
        }

        go.Scene?.RemoveRoot(go);
        go.MoveToScene(persistent, isTemplate: false);
        persistent.AddRoot(go);
    }

    /// <summary>Destroys at once, running the hooks now; for tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        var runtime = Runtime.Require();
        runtime.RequestDestroy(obj);
        runtime.FlushDestroyed();
    }

    /// <summary>
    /// Every enabled component of type <typeparamref name="T"/> (a class or an interface) on active
    /// scene objects of the loaded scenes, in hierarchy order: scenes in load order, roots in order,
    /// each object before its children, components in the order they were added.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        var runtime = Runtime.Current;
        if (runtime is null)
        {
            return result;
        }

        foreach (var scene in runtime.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectComponents(result, includeInactive);
            }
        }

        return result;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
