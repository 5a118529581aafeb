/*
 * Checks that the headless host turns a logged error into a failed test, unless the test declared
 * that error beforehand. `PlayThrough` takes two `Thrower` components through a fixed life of five
 * frames and a quit, and the static `Thrower.Hook` picks the one place where they throw or log. As
 * that choice is static and outlives a test, each test sets it before making its host. Exceptions
 * from components surface as logged errors, so both kinds arrive as a `LoggedErrorException`.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class StrictHostTests
{
    public enum Hook
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        Sequence,
        DelayedCall,
        LoggedError,
        OnDisable,
        OnDestroy,
        OnApplicationQuit,
    }

    // Each case: the hook that throws, and the frame at whose end the test must fail (the error is
    // logged within that frame, or just before it when the hook runs between frames).
    public static TheoryData<Hook, int> Hooks => new()
    {
        { Hook.Awake, 1 },
        { Hook.OnEnable, 1 },
        { Hook.Start, 1 },
        { Hook.Update, 1 },
        { Hook.LateUpdate, 1 },
        { Hook.Sequence, 2 },
        { Hook.DelayedCall, 3 },
        { Hook.LoggedError, 3 },
        { Hook.OnDisable, 4 },
        { Hook.OnDestroy, 5 },
        { Hook.OnApplicationQuit, 5 },
    };

    /// <summary>
    /// The frame numbers follow from `PlayThrough`. Start runs in frame 1, so its sequence resumes
    /// in frame 2, and its 0.02 s call, 1.2 frames long at 60 fps, comes in frame 3. Deactivation
    /// follows frame 3 and is reported by frame 4, and destruction by frame 5. Quitting runs no
    /// further frame, so the count stays at 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_component_that_throws_in_any_hook_fails_the_test_at_the_end_of_that_frame(Hook hook, int frame)
    {
        Thrower.Hook = hook;
        var host = new HeadlessHost();
        try
        {
            var failure = Assert.Throws<LoggedErrorException>(() => PlayThrough(host));
            Assert.Contains($"thrown in {hook}", failure.Message, StringComparison.Ordinal);
            Assert.Equal(frame, host.FrameCount);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_declared_error_lets_the_test_go_on_as_the_window_does(Hook hook, int frame)
    {
        // The cases are shared with the test above; here no frame fails, so the number has no use.
        _ = frame;
        Thrower.Hook = hook;
        using var host = new HeadlessHost();
        host.ExpectError($"thrown in {hook}");
        PlayThrough(host);
        Assert.Contains(host.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains($"thrown in {hook}", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_declared_error_is_let_through_and_it_must_come()
    {
        Thrower.Hook = null;
        var host = new HeadlessHost();
        // The text is matched as a part of the message, and one declaration covers both bucket
        // errors below.
        host.ExpectError("bucket is stuck");
        Debug.LogError("The bucket is stuck");
        Debug.LogError("The bucket is stuck again");
        host.RunFrame();
        Debug.LogError("The crane fell over");
        var other = Assert.Throws<LoggedErrorException>(host.RunFrame);
        Assert.Contains("The crane fell over", other.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("bucket", other.Message, StringComparison.Ordinal);
        // Must not throw: the declared error came, and the undeclared one has already been
        // reported.
        host.Dispose();

        var quiet = new HeadlessHost();
        quiet.ExpectError("There is no level to play");
        quiet.RunFrames(3);
        // A declared error that never came is reported on disposal, not by the frames before it.
        var missing = Assert.Throws<LoggedErrorException>(quiet.Dispose);
        Assert.Contains("\"There is no level to play\"", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Warnings_pass_and_an_error_logged_from_another_thread_fails_the_next_frame()
    {
        Thrower.Hook = null;
        var host = new HeadlessHost();
        Debug.LogWarning("Remote configuration is late");
        host.RunFrame();
        var worker = new Thread(() => Debug.LogError("Upload failed"));
        worker.Start();
        // Joining makes sure the error is logged before the frame that must report it.
        worker.Join();
        var failure = Assert.Throws<LoggedErrorException>(host.RunFrame);
        Assert.Contains("Upload failed", failure.Message, StringComparison.Ordinal);
        host.Dispose();
    }

    private static void PlayThrough(HeadlessHost host)
    {
        var go = new GameObject("thrower");
        go.AddComponent<Thrower>();
        // The first object is destroyed before the end, so this second one is what still receives
        // the quit.
        new GameObject("survivor").AddComponent<Thrower>();
        host.RunFrames(3);
        go.SetActive(false);
        host.RunFrame();
        EngineObject.Destroy(go);
        host.RunFrame();
        host.Quit();
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Null matches no hook, so nothing throws. Inside this class the plain name means this
        /// property, which is why the enum's members are written with the outer class in front.
        /// </summary>
        public static Hook? Hook { get; set; }

        protected internal override void Awake() => ThrowIf(StrictHostTests.Hook.Awake);

        protected internal override void OnEnable() => ThrowIf(StrictHostTests.Hook.OnEnable);

        protected internal override void Start()
        {
            // The sequence and the delayed call are set up before the throw, so Start's own case
            // does not prevent them.
            StartCoroutine(Sequence());
            Invoke(() => ThrowIf(StrictHostTests.Hook.DelayedCall), 0.02f);
            ThrowIf(StrictHostTests.Hook.Start);
        }

        protected internal override void Update()
        {
            ThrowIf(StrictHostTests.Hook.Update);
            if (Hook == StrictHostTests.Hook.LoggedError && Time.FrameCount == 3)
            {
                // Worded to contain "thrown in LoggedError", so the tests can look for the same
                // text as with a thrown exception.
                Debug.LogError("Something was thrown in LoggedError");
            }
        }

        protected internal override void LateUpdate() => ThrowIf(StrictHostTests.Hook.LateUpdate);

        protected internal override void OnDisable() => ThrowIf(StrictHostTests.Hook.OnDisable);

        protected internal override void OnDestroy() => ThrowIf(StrictHostTests.Hook.OnDestroy);

        protected internal override void OnApplicationQuit() => ThrowIf(StrictHostTests.Hook.OnApplicationQuit);

        private static void ThrowIf(Hook hook)
        {
            if (Hook == hook)
            {
                throw new InvalidOperationException($"thrown in {hook}");
            }
        }

        private IEnumerator Sequence()
        {
            // Without this yield the throw would happen inside StartCoroutine, during Start, and
            // not in a resumed sequence.
            yield return null;
            ThrowIf(StrictHostTests.Hook.Sequence);
        }
    }
}
