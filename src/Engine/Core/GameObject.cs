namespace Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform and a list of components.
/// Created with <c>new GameObject(name)</c> it lands in the active scene; created with
/// <see cref="CreateTemplate"/> it is a template that belongs to no scene, runs no hooks and is
/// copied into scenes with <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private static long _lastComponentsStamp;
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>A new object in the active scene (a template when no engine is running).</summary>
    public GameObject(string name = "GameObject", bool withRectTransform = false)
        : this(name, withRectTransform, Runtime.Current?.Scenes.Active)
    {
    }

    private GameObject(string name, bool withRectTransform, Scene? scene)
    {
        Name = name;
        Transform = withRectTransform ? new RectTransform() : new Transform();
        Transform.gameObject = this;
        _components.Add(Transform);
        Transform.IsAwoken = true;
        Scene = scene;
        IsTemplate = scene is null;
        scene?.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a rectangle of the interface, when the object has one.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Templates belong to no scene; they keep their data and run no hooks.</summary>
    public bool IsTemplate { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are numbered 0 to 31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, with every ancestor active, in a scene and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Scene is null || IsDestroyRequested)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.ParentInternal)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Changes whenever a component is added, removed or marked for destruction, and is never the same
    /// for two objects: a kept stamp that still matches means this very object with the very components
    /// it had then.
    /// </summary>
    public long ComponentsStamp { get; private set; } = NextComponentsStamp();

    private static long NextComponentsStamp() => Interlocked.Increment(ref _lastComponentsStamp);

    /// <summary>A new template object: in no scene, no hooks until it is instantiated.</summary>
    public static GameObject CreateTemplate(string name, bool withRectTransform = false) => new(name, withRectTransform, null);

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var t in FindObjectsOfType<Transform>())
        {
            if (t.gameObject.Name == name)
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates the object; the enable or disable hooks of everything below it run.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyRequested)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            if (!includeInactive && t.gameObject.Scene is not null && !t.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive || IsTemplate, stopAtFirst: true);
        return list.Count > 0 ? list[0] : null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive || IsTemplate);
        return list;
    }

    internal Component AddComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("A scene object has exactly one transform.");
        }

        component.gameObject = this;
        _components.Add(component);
        ComponentsChanged();
        if (Scene is not null && ActiveInHierarchy)
        {
            Runtime.Require().Awaken(component);
        }

        return component;
    }

    internal void RemoveComponentInternal(Component component)
    {
        _components.Remove(component);
        ComponentsChanged();
    }

    internal void ComponentsChanged() => ComponentsStamp = NextComponentsStamp();

    internal void ReplaceTransform(Transform transform)
    {
        _components[0] = transform;
        ComponentsChanged();
        Transform = transform;
        transform.gameObject = this;
        transform.IsAwoken = true;
    }

    internal void CollectComponents<T>(List<T> result, bool includeInactive, bool stopAtFirst = false)
        where T : class
    {
        if (IsDestroyRequested || (!includeInactive && !_activeSelf))
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyRequested)
            {
                result.Add(t);
                if (stopAtFirst)
                {
                    return;
                }
            }
        }

        foreach (var child in Transform.Children)
        {
            child.gameObject.CollectComponents(result, includeInactive, stopAtFirst);
            if (stopAtFirst && result.Count > 0)
            {
                return;
            }
        }
    }

    internal void MoveToScene(Scene? scene, bool isTemplate)
    {
        Scene = scene;
        IsTemplate = isTemplate;
        foreach (var child in Transform.Children)
        {
            child.gameObject.MoveToScene(scene, isTemplate);
        }
    }

    internal void AttachToSceneAsRoot(Scene scene)
    {
        bool wasActive = ActiveInHierarchy;
        MoveToScene(scene, false);
        scene.AddRoot(this);
        OnHierarchyActivityMaybeChanged(wasActive);
    }

    internal void DetachFromScene()
    {
        if (Transform.ParentInternal is not null)
        {
            Transform.ParentInternal.RemoveChildInternal(Transform);
            Transform.ParentInternal = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        var runtime = Runtime.Require();
        if (isActive)
        {
            runtime.ActivateSubtree(this);
        }
        else
        {
            runtime.DeactivateSubtree(this);
        }
    }
}
