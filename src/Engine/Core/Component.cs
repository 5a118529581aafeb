namespace Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the hooks:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component first exists on an active object of a scene
/// (at <see cref="GameObject.AddComponent{T}"/>, at instantiation, or at the object's first activation);</item>
/// <item><see cref="OnEnable"/> right after Awake and each time the component becomes enabled and active;</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/>, at the start of the next frame's update phase;</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and active;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> once, at destruction,
/// only for components that were awoken;</item>
/// <item>the application hooks, for every awoken component of the loaded scenes.</item>
/// </list>
/// Within one activation the hooks run object by object, parent before child, and component by
/// component in the order they were added: Awake then OnEnable for each component.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The scene object this component belongs to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The transform of the owning scene object.</summary>
    public Transform transform => gameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? string.Empty;
        set
        {
            if (gameObject is not null)
            {
                gameObject.Name = value;
            }
        }
    }

    /// <summary>An enabled component on an active object gets its per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAwoken || IsDestroyRequested || !gameObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Runtime.Require().EnableComponent(this);
            }
            else
            {
                Runtime.Require().DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAwoken && !IsDestroyRequested && gameObject.ActiveInHierarchy;

    internal bool IsAwoken { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnableHookOn { get; set; }

    /// <summary>Where the component stands in the runtime's live list of its kind; −1 when in none.</summary>
    internal int LiveSlot { get; set; } = -1;

    internal ComponentHooks Hooks { get; set; }

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => gameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a sequence owned by this component. It runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Require().Scheduler.Start(this, routine);
    }

    /// <summary>Stops one sequence by its handle; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this)
        {
            coroutine.Stop();
        }
    }

    public void StopAllCoroutines() => Runtime.Current?.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Runtime.Require().Scheduler.Invoke(this, action, delay, repeat: -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate) =>
        Runtime.Require().Scheduler.Invoke(this, action, delay, MathF.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => Runtime.Current?.Scheduler.CancelInvokes(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A trigger volume on this object (or this object's collider) began to overlap another collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>Which per-frame hooks a component type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Trigger = 4,
    Resolved = 8,
}
