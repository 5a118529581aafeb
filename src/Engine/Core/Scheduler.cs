using System.Collections;

namespace Engine;

/// <summary>
/// Resumes sequences and runs delayed calls. Sequences resume once per frame after the update
/// phase (end-of-frame waits after drawing); delayed calls and delayed destroys run in the same phase.
/// A wait of s scaled seconds that begins in frame F ends in the first later frame whose game time
/// is at least s past frame F's: at a fixed 1/60 s step a 0.5 s wait begun in frame F resumes in frame F + 30.
/// </summary>
public sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<(EngineObject Target, double At)> _destroys = [];

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int RunningCount => _running.Count(c => !c.IsDone);

    /// <summary>
    /// Whether a sequence, a delayed call or a delayed destroy is still pending for a component that
    /// <paramref name="owner"/> picks (for example everything in one scene): what is about to change it.
    /// </summary>
    public bool AnyPending(Func<Component, bool> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);

        // Asked every frame by the game: plain loops, so that asking allocates nothing.
        foreach (var c in _running)
        {
            if (!c.IsDone && IsOwnerLive(c) && owner(c.Owner))
            {
                return true;
            }
        }

        foreach (var c in _calls)
        {
            if (!c.Owner.IsDestroyRequested && owner(c.Owner))
            {
                return true;
            }
        }

        foreach (var (target, _) in _destroys)
        {
            switch (target)
            {
                case Component component when owner(component):
                    return true;
                case GameObject go:
                    foreach (var component in go.Components)
                    {
                        if (!component.IsDestroyRequested && owner(component))
                        {
                            return true;
                        }
                    }

                    break;
            }
        }

        return false;
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner.gameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.gameObject.Name}' is inactive.");
            coroutine.Stop();
            return coroutine;
        }

        coroutine.Advance(_runtime.Clock);
        if (!coroutine.IsDone)
        {
            _running.Add(coroutine);
        }

        return coroutine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in _running)
        {
            if (c.Owner == owner)
            {
                c.Stop();
            }
        }
    }

    internal void Invoke(Component owner, Action action, float delay, float repeat) =>
        _calls.Add(new DelayedCall(owner, action, _runtime.Clock.GameTime + Math.Max(0f, delay), repeat, _runtime.Clock.FrameCount));

    internal void CancelInvokes(Component owner) => _calls.RemoveAll(c => c.Owner == owner);

    internal void ScheduleDestroy(EngineObject target, float delay) => _destroys.Add((target, _runtime.Clock.GameTime + delay));

    internal void RunSequencePhase()
    {
        var clock = _runtime.Clock;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.Waiting is WaitForEndOfFrame)
            {
                continue;
            }

            if (!IsOwnerLive(c))
            {
                c.Stop();
                continue;
            }

            if (c.IsReady(clock))
            {
                c.Advance(clock);
            }
        }

        RunDelayedCalls(clock);
        RunDelayedDestroys(clock);
        _running.RemoveAll(c => c.IsDone);
    }

    internal void RunEndOfFramePhase()
    {
        var clock = _runtime.Clock;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.Waiting is not WaitForEndOfFrame)
            {
                continue;
            }

            if (!IsOwnerLive(c))
            {
                c.Stop();
                continue;
            }

            c.Advance(clock);
        }

        _running.RemoveAll(c => c.IsDone);
    }

    private static bool IsOwnerLive(Coroutine c) => !c.Owner.IsDestroyRequested && c.Owner.gameObject.ActiveInHierarchy;

    private void RunDelayedCalls(FrameClock clock)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Owner.IsDestroyRequested)
            {
                _calls.RemoveAt(i--);
                continue;
            }

            if (clock.FrameCount <= call.Frame || clock.GameTime < call.At - 1e-6)
            {
                continue;
            }

            if (call.Repeat > 0f)
            {
                _calls[i] = call with { At = call.At + call.Repeat, Frame = clock.FrameCount };
            }
            else
            {
                _calls.RemoveAt(i--);
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void RunDelayedDestroys(FrameClock clock)
    {
        for (int i = 0; i < _destroys.Count; i++)
        {
            if (clock.GameTime >= _destroys[i].At - 1e-6)
            {
                var target = _destroys[i].Target;
                _destroys.RemoveAt(i--);
                EngineObject.Destroy(target);
            }
        }
    }

    private readonly record struct DelayedCall(Component Owner, Action Action, double At, float Repeat, int Frame);
}
