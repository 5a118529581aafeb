/*
 * Steps the move, turn and scale coroutines frame by frame and checks the values they write, where
 * they end and when they call back. The constructor creates a Runner component, each test starts
 * its tweens on that component, and the host then advances the frames. Where the path matters, the
 * test sets Track first, and the Runner calls it in LateUpdate to take one sample per frame. Frame
 * counts follow from the duration: 0.25 seconds is 15 frames.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Velkor.Core;

namespace Game.Tests.Utils;

/// <summary>Tweens run on the frame scheduler at 60 frames per second.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public TweenTests()
    {
        _runner = new GameObject("runner").AddComponent<Runner>();
        // Track is still null during this frame, so it adds nothing to the samples a test collects
        // later.
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_quarter_second_move_writes_about_fifteen_steps_then_the_exact_target_and_calls_back_once()
    {
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(1f, 0f, 0f);
        var target = new Vector3(1f, 0f, 3f);
        var seen = new List<float>();
        int completed = 0;
        _runner.Track = () => seen.Add(box.Transform.Position.Z);
        _runner.StartCoroutine(box.MoveToPoint(target, 0.25f, null, () => completed++));
        // Starting a move leaves the box where it was; the first visible step comes with the next
        // frame.
        Assert.Equal(0f, box.Transform.Position.Z);

        _host.RunFrames(20);
        // Each of the 15 frames adds 3 / 15 = 0.2, so the samples below the target run from 0.2 to
        // 2.8 and the fifteenth is exactly 3.
        var steps = seen.TakeWhile(z => z < 3f).ToList();
        Assert.InRange(steps.Count, 14, 15);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second > p.First));
        Assert.Equal(3f * 14f / 15f, steps[^1], 3);
        Assert.Equal(target, box.Transform.Position);
        // Twenty frames go five past the end, so a second callback would be counted here.
        Assert.Equal(1, completed);
        // IndexOf gives -1 when the exact target was never written, which would make this 0 and
        // fail.
        Assert.Equal(15, seen.IndexOf(3f) + 1);
    }

    [Fact]
    public void A_curve_that_overshoots_is_clamped_at_the_target()
    {
        var box = new GameObject("box");
        // The curve peaks at 1.5 halfway, which would put the box at x = 3 without the clamp. The
        // largest sample must therefore be 2.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f));
        var seen = new List<float>();
        _runner.Track = () => seen.Add(box.Transform.Position.X);
        _runner.StartCoroutine(box.MoveToPoint(new Vector3(2f, 0f, 0f), 0.5f, curve));
        _host.RunFrames(40);
        Assert.Equal(2f, seen.Max());
        Assert.Equal(2f, box.Transform.Position.X);
    }

    [Fact]
    public void A_local_move_works_relative_to_the_parent()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        // With a duration of zero the move finishes inside StartCoroutine, so the position is
        // right before any frame runs. Local (0, 1, 0) under a parent at x = 10 is (10, 1, 0) in
        // the world.
        _runner.StartCoroutine(child.MoveToPoint(new Vector3(0f, 1f, 0f), 0f, space: TransformSpace.Local));
        Assert.Equal(new Vector3(10f, 1f, 0f), child.Transform.Position);
    }

    [Fact]
    public void A_turn_starts_one_frame_in_and_a_turn_shorter_than_a_frame_lands_at_once()
    {
        var box = new GameObject("box");
        var quarter = Mathf.Euler(0f, 90f, 0f);
        int completed = 0;
        // One frame lasts about 0.0167 seconds, longer than the whole turn, so the first step
        // lands on the target and calls back during StartCoroutine.
        _runner.StartCoroutine(box.RotateToAngle(quarter, 0.01f, null, () => completed++));
        Assert.Equal(0f, Mathf.Angle(quarter, box.Transform.Rotation), 2);
        Assert.Equal(1, completed);

        var other = new GameObject("other");
        _runner.StartCoroutine(other.RotateToAngle(quarter, 0.5f, null, () => completed++));
        // Half a second is 30 steps of 3 degrees, and the first of them is already applied when
        // StartCoroutine returns.
        Assert.Equal(90f / 30f, other.Transform.EulerAngles.Y, 0);
        int frames = 0;
        // The first turn has already counted one completion, so the loop waits for the second. The
        // limit of 60 ends it if the callback never comes, and the range check then fails.
        while (completed < 2 && frames < 60)
        {
            _host.RunFrame();
            frames++;
        }

        // One frame shorter than a move of the same length, which takes 29 or 30 frames after its start.
        Assert.InRange(frames, 28, 29);
        Assert.Equal(0f, Mathf.Angle(quarter, other.Transform.Rotation), 2);
    }

    [Fact]
    public void A_turn_takes_the_shorter_way_round()
    {
        var box = new GameObject("box");
        box.Transform.Rotation = Mathf.Euler(0f, 350f, 0f);
        var target = Mathf.Euler(0f, 10f, 0f);
        // A quaternion and its negative are the same orientation, but blending towards the
        // negative without a sign check goes the long way round. The short way from 350 to 10
        // degrees is 20 degrees through 0; the long way would show a yaw near 180 at this point.
        var flipped = new Quaternion(-target.X, -target.Y, -target.Z, -target.W);
        _runner.StartCoroutine(box.RotateToAngle(flipped, 0.2f));
        _host.RunFrames(5);
        float yaw = box.Transform.EulerAngles.Y;
        Assert.True(yaw is > 350f or < 10f, $"yaw {yaw}");
    }

    [Fact]
    public void A_scale_in_world_space_changes_nothing_but_still_calls_back_after_its_duration()
    {
        var box = new GameObject("box");
        int completed = 0;
        _runner.StartCoroutine(box.ScaleToSize(new Vector3(2f), 0.25f, null, () => completed++, TransformSpace.World));
        // The duration is 15 frames, so the callback is still due after 14 and has come after 16.
        _host.RunFrames(14);
        Assert.Equal(0, completed);
        _host.RunFrames(2);
        Assert.Equal(1, completed);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);

        _runner.StartCoroutine(box.ScaleToSize(new Vector3(2f), 0.25f, null, null, TransformSpace.Local));
        _host.RunFrames(8);
        // Eight of 15 frames give a scale of about 1 + 8 / 15 = 1.53.
        Assert.InRange(box.Transform.LocalScale.X, 1.3f, 1.7f);
        _host.RunFrames(10);
        Assert.Equal(new Vector3(2f), box.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_stops_without_its_callback_when_its_runner_goes_away()
    {
        var box = new GameObject("box");
        int completed = 0;
        _runner.StartCoroutine(box.MoveToPoint(new Vector3(0f, 0f, 1f), 0.25f, null, () => completed++));
        _host.RunFrames(3);
        var stoppedAt = box.Transform.Position;
        EngineObject.Destroy(_runner.gameObject);
        // Thirty frames are twice what the move needed, so a tween that had survived its runner
        // would have finished and called back.
        _host.RunFrames(30);
        Assert.Equal(stoppedAt, box.Transform.Position);
        Assert.Equal(0, completed);
    }

    /// <summary>Runs tweens and records what they wrote after each frame's sequences.</summary>
    private sealed class Runner : Component
    {
        public Action? Track { get; set; }

        protected override void LateUpdate() => Track?.Invoke();
    }
}
