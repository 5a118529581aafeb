/*
 * Checks when coroutines and delayed calls started on a component resume, and when they stop for
 * good. xUnit builds the class anew for each case, so each has its own headless host; it starts
 * iterator helpers on an `Owner`, steps whole frames and compares counters or a log. The expected
 * numbers rest on two facts: a started body runs at once up to its first yield, and the host
 * advances time by 1/60 s a frame.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_half_second_wait_at_60_fps_resumes_30_frames_after_it_began()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        int resumedAt = -1;
        int startedAt = _host.FrameCount;
        owner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => resumedAt = Time.FrameCount));
        _host.RunFrames(40);
        Assert.Equal(startedAt + 30, resumedAt);
    }

    [Fact]
    public void Real_time_waits_ignore_a_time_scale_of_zero_and_scaled_waits_hold()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        bool real = false;
        bool scaled = false;
        Time.TimeScale = 0f;
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), () => real = true));
        owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), () => scaled = true));
        // Twenty frames are about 0.33 s of real time, well past the 0.1 s wait, while scaled time
        // stands still.
        _host.RunFrames(20);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0f, Time.DeltaTime);
        Time.TimeScale = 1f;
        // Once time runs again, 0.1 s takes 6 frames; the seventh leaves room for rounding.
        _host.RunFrames(7);
        Assert.True(scaled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sequences_stop_when_their_object_is_destroyed_or_deactivated(bool destroy)
    {
        var go = new GameObject("owner");
        var owner = go.AddComponent<Owner>();
        int ticks = 0;
        owner.StartCoroutine(Forever(() => ticks++));
        _host.RunFrames(3);
        // One tick came inside StartCoroutine, before the first yield, and one in each of the
        // three frames.
        Assert.Equal(4, ticks);
        if (destroy)
        {
            EngineObject.Destroy(go);
        }
        else
        {
            go.SetActive(false);
        }

        _host.RunFrames(3);
        // Reactivating must not revive the sequence; in the destroyed case the call must also pass
        // without throwing.
        go.SetActive(true);
        _host.RunFrames(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Waits_on_frames_end_of_frame_other_sequences_operations_and_conditions()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        bool flag = false;
        var inner = owner.StartCoroutine(Inner(log));
        owner.StartCoroutine(Outer(inner, log));
        owner.StartCoroutine(Wait(new WaitUntil(() => flag), () => log.Add("until")));
        var op = new AsyncOperation();
        owner.StartCoroutine(Wait(op, () => log.Add("op")));
        owner.StartCoroutine(Wait(WaitForEndOfFrame.Instance, () => log.Add($"eof@{Time.FrameCount}")));

        int frame = _host.FrameCount;
        _host.RunFrame();
        Assert.Contains($"eof@{frame + 1}", log);
        _host.RunFrames(3);
        // The exact list also proves that the condition and the operation, both still unmet, have
        // not resumed their sequences.
        Assert.Equal(["eof@" + (frame + 1), "inner done", "outer resumed"], log);
        flag = true;
        op.Complete();
        _host.RunFrame();
        Assert.Contains("until", log);
        Assert.Contains("op", log);
    }

    [Fact]
    public void Stopping_one_sequence_by_handle_leaves_the_others_running()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        int a = 0;
        int b = 0;
        var first = owner.StartCoroutine(Forever(() => a++));
        owner.StartCoroutine(Forever(() => b++));
        owner.StopCoroutine(first);
        _host.RunFrames(2);
        // The stopped sequence had only its tick from StartCoroutine; the other has that one and
        // two more from the frames.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_unless_the_owner_is_destroyed()
    {
        var kept = new GameObject("kept").AddComponent<Owner>();
        var doomed = new GameObject("doomed").AddComponent<Owner>();
        int calls = 0;
        kept.Invoke(() => calls++, 0.25f);
        // Adding 100 instead of 1 would tell a call from the destroyed owner apart from a repeated
        // one.
        doomed.Invoke(() => calls += 100, 0.25f);
        EngineObject.Destroy(doomed.gameObject);
        // 0.25 s is 15 frames: nothing may have run after 14, and exactly one call after 16.
        _host.RunFrames(14);
        Assert.Equal(0, calls);
        _host.RunFrames(2);
        Assert.Equal(1, calls);
        _host.RunFrames(30);
        Assert.Equal(1, calls);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Ticks before it yields, so a count is always one more than the number of resumptions.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return null;
        yield return null;
        log.Add("inner done");
    }

    private static IEnumerator Outer(Coroutine inner, List<string> log)
    {
        yield return inner;
        log.Add("outer resumed");
    }

    public sealed class Owner : Component
    {
    }
}
