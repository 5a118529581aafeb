using System.Collections;

namespace Engine;

/// <summary>
/// A running sequence: an iterator that the frame scheduler resumes. It yields what it waits for:
/// <c>null</c> (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
/// <see cref="Coroutine"/>, an <see cref="AsyncOperation"/>, or a nested iterator (run as part of this sequence).
/// It stops when it ends, when <see cref="Stop"/> is called, or when its owner's object is destroyed or deactivated.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }

    /// <summary>The frame in which the current wait began; no wait ends in the frame it began, but the end-of-frame wait.</summary>
    internal int WaitFrame { get; set; }

    internal double ResumeAt { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the sequence until its next wait.</summary>
    internal void Advance(FrameClock clock)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                IsDone = true;
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            Waiting = yielded;
            WaitFrame = clock.FrameCount;
            ResumeAt = yielded switch
            {
                WaitForSeconds w => clock.GameTime + w.Seconds,
                WaitForSecondsRealtime r => clock.RealtimeSinceStartup + r.Seconds,
                _ => 0,
            };
            return;
        }

        IsDone = true;
    }

    /// <summary>Whether the current wait is over at the sequence phase of this frame.</summary>
    internal bool IsReady(FrameClock clock)
    {
        const double tolerance = 1e-6;
        return Waiting switch
        {
            null => clock.FrameCount > WaitFrame,
            WaitForSeconds => clock.FrameCount > WaitFrame && clock.GameTime >= ResumeAt - tolerance,
            WaitForSecondsRealtime => clock.FrameCount > WaitFrame && clock.RealtimeSinceStartup >= ResumeAt - tolerance,
            WaitForEndOfFrame => false,
            Coroutine other => other.IsDone,
            AsyncOperation op => op.IsDone,
            CustomYieldInstruction custom => !custom.KeepWaiting,
            _ => clock.FrameCount > WaitFrame,
        };
    }
}

/// <summary>Waits for a number of scaled seconds (a time scale of 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after the late update and the drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait whose end the yielding code decides; checked once a frame in the sequence phase.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}
