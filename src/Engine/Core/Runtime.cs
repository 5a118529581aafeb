using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// One running engine: the scenes, the components, the clock and the frame loop. A host (the
/// window or the headless host of the tests) creates it, becomes <see cref="Current"/>, and calls
/// <see cref="RunFrame"/> once per frame.
/// </summary>
/// <remarks>
/// The phases of a frame, in order:
/// <list type="number">
/// <item>the clock advances; calls posted from other threads run (<see cref="Post"/>);</item>
/// <item>scene loads and unloads requested earlier are carried out;</item>
/// <item>queued pointer input is delivered to the interface;</item>
/// <item>Start runs for components that have not started;</item>
/// <item>trigger volumes report new and ended overlaps;</item>
/// <item>Update runs;</item>
/// <item>sequences resume; delayed calls and delayed destroys run;</item>
/// <item>LateUpdate runs;</item>
/// <item>destroyed objects are removed (disable and destroy hooks run);</item>
/// <item>the host draws;</item>
/// <item>end-of-frame waits resume, and what they destroyed is removed.</item>
/// </list>
/// </remarks>
public sealed class Runtime : IDisposable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> HookCache = new();

    // The runtime of the code running now: set where a runtime is created or runs a frame, and carried by
    // the execution context into the tasks and threads started from there. Two runtimes in one process
    // (tests side by side) each see their own.
    private static readonly AsyncLocal<Runtime?> Ambient = new();

    private readonly ConcurrentDictionary<object, object> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<LogLevel, string>> _logSinks = [];

    private readonly List<Component> _live = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly int _threadId;
    private bool _quitting;
    private bool _stopping;
    private bool _stopped;
    private bool _removedSinceCompaction;

    public Runtime()
    {
        Clock = new FrameClock();
        Scheduler = new Scheduler(this);
        Scenes = new SceneCollection(this);
        EventSystem = new UI.EventSystem(this);
        Audio = new Audio.AudioSystem(this);
        Physics = new PhysicsWorld(this);
        _threadId = Environment.CurrentManagedThreadId;
        Current = this;
    }

    /// <summary>
    /// The runtime of the game this code runs in: the one created or last run on this thread or in the
    /// task that started this one; null outside any (before a host starts one, after it stops, in tools).
    /// </summary>
    public static Runtime? Current
    {
        get => Ambient.Value is { _stopped: false } runtime ? runtime : null;
        private set => Ambient.Value = value;
    }

    public FrameClock Clock { get; }

    public Scheduler Scheduler { get; }

    public SceneCollection Scenes { get; }

    public UI.EventSystem EventSystem { get; }

    /// <summary>The sounds the game asks for, heard through the host's output when it has one.</summary>
    public Audio.AudioSystem Audio { get; }

    public PhysicsWorld Physics { get; }

    public bool IsQuitting => _quitting;

    /// <summary>Raised once when the application quits, after every quit hook.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised once when the runtime stops, after its scenes are unloaded: the window quits first and then
    /// stops; a headless host stops without quitting. Services that hold files of the data folder close here.
    /// </summary>
    public event Action? Stopped;

    /// <summary>The shape renderers drawn this frame: awoken, enabled and on an active object, in the order they came on.</summary>
    public LiveList<ShapeRenderer> Renderers { get; } = new();

    /// <summary>The cameras that are awoken, enabled and on an active object, in the order they came on.</summary>
    public LiveList<Camera> Cameras { get; } = new();

    /// <summary>The canvases that are awoken, enabled and on an active object, in the order they came on.</summary>
    public LiveList<Canvas> Canvases { get; } = new();

    internal IReadOnlyList<Component> LiveComponents => _live;

    /// <summary>Every awoken collider not yet flushed as destroyed, in the order they woke.</summary>
    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// What this runtime holds for <paramref name="owner"/> (a service's state), made by <paramref name="create"/>
    /// the first time it is asked; see <see cref="PerRuntime{T}"/>. What it holds and can be disposed is disposed
    /// when the runtime stops.
    /// </summary>
    internal object Hold(object owner, Func<object, object> create) => _held.GetOrAdd(owner, create);

    internal bool Holds(object owner) => _held.ContainsKey(owner);

    /// <summary>Adds a receiver of the lines logged while this runtime is current (the headless host's strict log).</summary>
    public void AddLogSink(Action<LogLevel, string> sink)
    {
        lock (_logSinks)
        {
            _logSinks.Add(sink);
        }
    }

    public void RemoveLogSink(Action<LogLevel, string> sink)
    {
        lock (_logSinks)
        {
            _logSinks.Remove(sink);
        }
    }

    internal Action<LogLevel, string>[] LogSinks()
    {
        lock (_logSinks)
        {
            return _logSinks.Count == 0 ? [] : [.. _logSinks];
        }
    }

    /// <summary>Makes this runtime current for the code that runs next on this thread (and the tasks it starts).</summary>
    public void MakeCurrent()
    {
        if (!_stopped)
        {
            Current = this;
        }
    }

    public static Runtime Require() =>
        Current ?? throw new InvalidOperationException("No engine is running: create a host first.");

    /// <summary>Runs <paramref name="action"/> on the game thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public bool IsGameThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Runs one frame of <paramref name="realSeconds"/>; <paramref name="draw"/> is the host's drawing.</summary>
    public void RunFrame(double realSeconds, Action? draw = null)
    {
        Current = this;
        Clock.Advance(realSeconds);

        while (_posted.TryDequeue(out var action))
        {
            Guard(action);
        }

        SaveProblems.Tick();
        Scenes.ProcessPending();
        EventSystem.ProcessQueuedInput();
        RunStartPhase();
        Physics.UpdateTriggers();
        RunUpdatePhase(late: false);
        Scheduler.RunSequencePhase();
        RunUpdatePhase(late: true);
        FlushDestroyed();
        draw?.Invoke();
        Scheduler.RunEndOfFramePhase();
        FlushDestroyed();
    }

    /// <summary>Tells every awoken component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    public void SetFocused(bool focused) => Broadcast(c => c.OnApplicationFocus(focused));

    /// <summary>Runs every quit hook once. The host then stops calling <see cref="RunFrame"/>.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        Broadcast(c => c.OnApplicationQuit());
        Guard(() => Quitting?.Invoke());

        // What the disk did not take during play gets one more chance.
        Guard(SaveProblems.RetryNow);
    }

    /// <summary>Unloads every scene (running disable and destroy hooks) and stops being current.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        Current = this;
        Scenes.UnloadAll();
        Guard(() => Stopped?.Invoke());
        foreach (var held in _held.Values)
        {
            if (held is IDisposable disposable)
            {
                Guard(disposable.Dispose);
            }
        }

        _stopped = true;
        Current = null;
    }

    internal void Awaken(Component component)
    {
        if (component.IsAwoken || component.IsDestroyRequested)
        {
            return;
        }

        component.IsAwoken = true;
        component.Hooks = ResolveHooks(component.GetType());
        _live.Add(component);
        if (component is Collider collider)
        {
            _colliders.Add(collider);
        }

        _startQueue.Add(component);
        Guard(component.Awake);
        if (component.Enabled && !component.IsEnableHookOn && !component.IsDestroyRequested && component.gameObject.ActiveInHierarchy)
        {
            SetEnableHook(component, true);
            Guard(component.OnEnable);
        }
    }

    internal void EnableComponent(Component component)
    {
        if (component.IsEnableHookOn)
        {
            return;
        }

        SetEnableHook(component, true);
        Guard(component.OnEnable);
    }

    internal void DisableComponent(Component component)
    {
        if (!component.IsEnableHookOn)
        {
            return;
        }

        SetEnableHook(component, false);
        Guard(component.OnDisable);
    }

    /// <summary>Parent before child, component by component: Awake (the first time) and OnEnable.</summary>
    internal void ActivateSubtree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyRequested)
        {
            return;
        }

        foreach (var c in go.Components.ToArray())
        {
            if (c is Transform || c.IsDestroyRequested || !go.ActiveInHierarchy)
            {
                continue;
            }

            if (!c.IsAwoken)
            {
                Awaken(c);
            }
            else if (c.Enabled)
            {
                EnableComponent(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            ActivateSubtree(child.gameObject);
        }
    }

    /// <summary>Parent before child: OnDisable, and every sequence of the object's components stops.</summary>
    internal void DeactivateSubtree(GameObject go, bool isRoot = true)
    {
        if (!isRoot && !go.ActiveSelf)
        {
            return;
        }

        foreach (var c in go.Components.ToArray())
        {
            if (c is Transform)
            {
                continue;
            }

            Scheduler.StopAll(c);
            DisableComponent(c);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            DeactivateSubtree(child.gameObject, isRoot: false);
        }
    }

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.IsDestroyRequested)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                if (go.IsTemplate)
                {
                    go.DetachFromScene();
                    MarkSubtree(go);
                    return;
                }

                _destroyQueue.Add(go);
                MarkSubtree(go);
                break;
            case Transform t:
                RequestDestroy(t.gameObject);
                break;
            case Component c:
                c.IsDestroyRequested = true;
                Scheduler.StopAll(c);
                _destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>Removes every object whose destruction was requested, running disable then destroy hooks.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            _removedSinceCompaction = true;
            foreach (var obj in batch)
            {
                switch (obj)
                {
                    case GameObject go:
                        TearDown(go);
                        go.DetachFromScene();
                        break;
                    case Component c:
                        TearDownComponent(c);
                        c.gameObject.RemoveComponentInternal(c);
                        break;
                }
            }
        }

        if (_removedSinceCompaction)
        {
            _removedSinceCompaction = false;
            _live.RemoveAll(c => c.IsDestroyRequested);
            _colliders.RemoveAll(c => c.IsDestroyRequested);
            _startQueue.RemoveAll(c => c.IsDestroyRequested);
        }
    }

    private static ComponentHooks ResolveHooks(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.Resolved;
        if (Overrides(t, nameof(Component.Update)))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(t, nameof(Component.LateUpdate)))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit)))
        {
            hooks |= ComponentHooks.Trigger;
        }

        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, name.StartsWith("OnTrigger", StringComparison.Ordinal) ? [typeof(Collider)] : Type.EmptyTypes, null);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Turns a component's enable hook on or off, and with it its place in the live list of its kind.</summary>
    private void SetEnableHook(Component component, bool on)
    {
        component.IsEnableHookOn = on;
        switch (component)
        {
            case ShapeRenderer renderer when on:
                Renderers.Add(renderer);
                break;
            case ShapeRenderer renderer:
                Renderers.Remove(renderer);
                break;
            case Camera camera when on:
                Cameras.Add(camera);
                break;
            case Camera camera:
                Cameras.Remove(camera);
                break;
            case Canvas canvas when on:
                Canvases.Add(canvas);
                break;
            case Canvas canvas:
                Canvases.Remove(canvas);
                break;
        }
    }

    private void MarkSubtree(GameObject go)
    {
        go.IsDestroyRequested = true;
        foreach (var c in go.Components)
        {
            c.IsDestroyRequested = true;
            Scheduler.StopAll(c);
        }

        foreach (var child in go.Transform.Children)
        {
            MarkSubtree(child.gameObject);
        }
    }

    private void TearDown(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            TearDownComponent(c);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            TearDown(child.gameObject);
        }
    }

    private void TearDownComponent(Component c)
    {
        c.IsDestroyRequested = true;
        if (c is Transform || !c.IsAwoken)
        {
            return;
        }

        if (c.IsEnableHookOn)
        {
            SetEnableHook(c, false);
            Guard(c.OnDisable);
        }

        c.IsAwoken = false;
        Guard(c.OnDestroy);
    }

    private void RunStartPhase()
    {
        for (int round = 0; round < 8 && _startQueue.Count > 0; round++)
        {
            // Components waiting to be enabled stay queued; the batch list is kept so that they cost no copy each frame.
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                if (c.IsDestroyRequested || c.IsStarted)
                {
                    continue;
                }

                if (!c.IsActiveAndEnabled)
                {
                    _startQueue.Add(c);
                    continue;
                }

                c.IsStarted = true;
                Guard(c.Start);
            }

            _startBatch.Clear();
            bool anyReady = false;
            for (int i = 0; i < _startQueue.Count && !anyReady; i++)
            {
                anyReady = _startQueue[i].IsActiveAndEnabled;
            }

            if (!anyReady)
            {
                break;
            }
        }
    }

    private void RunUpdatePhase(bool late)
    {
        var flag = late ? ComponentHooks.LateUpdate : ComponentHooks.Update;
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            if ((c.Hooks & flag) == 0 || !c.IsStarted || !c.IsEnableHookOn || c.IsDestroyRequested)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void Broadcast(Action<Component> hook)
    {
        foreach (var c in _live.ToArray())
        {
            if (c.IsAwoken && !c.IsDestroyRequested)
            {
                Guard(() => hook(c));
            }
        }
    }
}
