/*
 * Pins down when component hooks run and in what order, and how objects are searched, copied,
 * stamped and given parents. Recorder components write their hooks to the static Calls list, which
 * a test clears between steps to see only what the next step causes. Frames pass only when a test
 * runs one, so effects that come at once can be told from those that wait for the frame. Holder
 * offers the kinds of field that copying an object has to handle.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static because Instantiate creates recorders that have no reference to the test object.
    /// xUnit runs the tests of one class one after another by default, so they do not mix their
    /// entries.
    /// </summary>
    private static readonly List<string> Calls = [];

    /// <summary>
    /// The list outlives the test object, so entries of an earlier test have to go first.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_run_parent_before_child_and_start_before_the_first_update()
    {
        var template = GameObject.CreateTemplate("parent");
        template.AddComponent<Recorder>().Tag = "p";
        var child = GameObject.CreateTemplate("child");
        child.AddComponent<Recorder>().Tag = "c";
        child.Transform.SetParent(template.Transform, false);
        // Adding components to a template runs none of their hooks; they begin with the copy.
        Assert.Empty(Calls);

        var copy = EngineObject.Instantiate(template);
        // Awake and OnEnable run inside Instantiate, both for the parent before the child gets
        // either. The letters also show that Tag was copied before Awake ran.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Calls);

        Calls.Clear();
        _host.RunFrame();
        // Within a frame the order is by phase instead: a hook runs on both objects before the
        // next hook starts.
        Assert.Equal(["p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], Calls);

        Calls.Clear();
        copy.SetActive(false);
        // Switching an object off or on calls its hooks at once, without a frame, and Awake does
        // not come again.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Calls);
        Calls.Clear();
        _host.RunFrame();
        Assert.Empty(Calls);
        copy.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], Calls);

        Calls.Clear();
        EngineObject.Destroy(copy);
        // Destroy only marks the object; its hooks wait for the frame.
        Assert.Empty(Calls);
        _host.RunFrame();
        // A destroyed object gets no more updates; its hooks run at the end of the frame.
        Assert.Equal(["p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy"], Calls);
    }

    [Fact]
    public void A_destroyed_object_is_no_longer_found_in_the_frame_it_was_destroyed()
    {
        var a = new GameObject("a");
        a.AddComponent<Recorder>();
        var b = new GameObject("b");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(b.Transform);
        inner.AddComponent<Recorder>();
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Count);

        EngineObject.Destroy(b);
        // Destroying b takes inner out of the searches too, since a child goes with its parent,
        // and inner reads as inactive before any frame has run.
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.False(inner.ActiveInHierarchy);
        _host.RunFrame();
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.DoesNotContain(b, SceneManager.GetActiveScene()!.RootObjects);
    }

    [Fact]
    public void The_components_stamp_moves_with_every_change_of_the_components_and_is_never_shared()
    {
        var go = new GameObject("stamped");
        // Holds the stamps met so far. Add returns false for a value already present, so a check
        // fails both when a stamp did not move and when it repeats one seen earlier, even on
        // another object.
        var seen = new HashSet<long> { go.ComponentsStamp };
        void Changed(string what)
        {
            Assert.True(seen.Add(go.ComponentsStamp), what);
        }

        var recorder = go.AddComponent<Recorder>();
        Changed("a component added");
        long before = go.ComponentsStamp;
        // Enabling, activating and moving do not alter which components there are, so the stamp
        // must stay.
        recorder.Enabled = false;
        go.SetActive(false);
        go.SetActive(true);
        go.Transform.LocalPosition = System.Numerics.Vector3.One;
        Assert.Equal(before, go.ComponentsStamp);
        // Removal moves the stamp twice: when the component is marked, and again when the frame
        // really takes it off.
        EngineObject.Destroy(recorder);
        Changed("a component marked for destruction");
        _host.RunFrame();
        Changed("a component removed");

        // A copy, even of the same template, starts with a stamp of its own.
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<Recorder>();
        Assert.True(seen.Add(template.ComponentsStamp));
        Assert.True(seen.Add(EngineObject.Instantiate(template).ComponentsStamp));
        Assert.True(seen.Add(EngineObject.Instantiate(template).ComponentsStamp));
    }

    [Fact]
    public void Searches_follow_hierarchy_order_and_skip_inactive_objects()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        var child = new GameObject("child");
        child.Transform.SetParent(first.Transform);
        // Added in the order second, child, first, so that the expected order of first, child,
        // second can come only from the hierarchy.
        var r2 = second.AddComponent<Recorder>();
        var rc = child.AddComponent<Recorder>();
        var r1 = first.AddComponent<Recorder>();
        Assert.Equal([r1, rc, r2], EngineObject.FindObjectsOfType<Recorder>());
        // A search by interface must find the same components in the same order.
        Assert.Equal([r1, rc, r2], EngineObject.FindObjectsOfType<IRecorder>().Cast<Recorder>());
        first.SetActive(false);
        Assert.Equal([r2], EngineObject.FindObjectsOfType<Recorder>());
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(first.Transform);
        // Looking up through the parents reaches a component on an inactive object, unlike the
        // searches above.
        Assert.Same(r1, grandchild.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_template_and_keeps_outside_ones()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("truck");
        var hitch = GameObject.CreateTemplate("hitch");
        hitch.Transform.SetParent(template.Transform, false);
        hitch.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
        var holder = template.AddComponent<Holder>();
        holder.Hitch = hitch.Transform;
        // Points outside the template, so the copy must share this object, whereas the references
        // to hitch must lead to the copy's own hitch.
        holder.Outside = outside;
        holder.Items.Add(hitch);
        holder.Speed = 3.5f;
        holder.SetSecret(7);

        // Given a component, Instantiate copies its whole object, children included, and returns
        // the matching component of the copy.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.NotSame(hitch.Transform, copy.Hitch);
        Assert.Same(copy.transform, copy.Hitch!.Parent);
        Assert.Same(outside, copy.Outside);
        // References in a list are redirected too, and the list itself is a new one; a shared list
        // would let a change to the copy reach the template.
        Assert.Same(copy.Hitch.gameObject, Assert.Single(copy.Items));
        Assert.NotSame(holder.Items, copy.Items);
        Assert.Equal(3.5f, copy.Speed);
        // The field behind Secret is private and is copied because it is marked with
        // SerializeField.
        Assert.Equal(7, copy.Secret);
        Assert.Equal(0, copy.RuntimeOnly);
        Assert.Equal(-1, copy.Hitch.LocalPosition.Z);
        Assert.True(template.IsTemplate);
        Assert.False(copy.gameObject.IsTemplate);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_one()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(2, 0, 3);
        parent.Transform.Rotation = Mathf.Euler(0, 90, 0);
        var child = new GameObject("child");
        child.Transform.Position = new System.Numerics.Vector3(1, 0, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Position is the world position, so it reads the same although the parent is moved and
        // turned.
        AssertNear(new System.Numerics.Vector3(1, 0, 0), child.Transform.Position);

        var other = new GameObject("other");
        other.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // A yaw of 90 degrees turns the local 0,0,1 into 1,0,0; added to the parent's 2,0,3 this
        // gives 3,0,3.
        AssertNear(new System.Numerics.Vector3(3, 0, 3), other.Transform.Position);
        AssertNear(new System.Numerics.Vector3(1, 0, 0), parent.Transform.Forward);
        AssertNear(new System.Numerics.Vector3(0, 90, 0), parent.Transform.EulerAngles);
    }

    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Empty on purpose of the search test: it lets components be looked up by an interface instead
    /// of their class.
    /// </summary>
    public interface IRecorder
    {
    }

    public sealed class Recorder : Component, IRecorder
    {
        /// <summary>
        /// Set on the template and carried over to the copy, which tells the entries of parent and
        /// child apart.
        /// </summary>
        public string Tag = "r";

        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");

        protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");

        protected internal override void Start() => Calls.Add($"{Tag}.Start");

        protected internal override void Update() => Calls.Add($"{Tag}.Update");

        protected internal override void LateUpdate() => Calls.Add($"{Tag}.LateUpdate");

        protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");

        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
    }

    /// <summary>
    /// Mixes references into and out of the template, a list, plain values and a private serialized
    /// field, so one copy exercises these cases together.
    /// </summary>
    public sealed class Holder : Component
    {
        public Transform? Hitch;
        public GameObject? Outside;
        public List<GameObject> Items = [];
        public float Speed;
        public int RuntimeOnly;

        [SerializeField]
        private int _secret;

        public int Secret => _secret;

        /// <summary>
        /// Gives the test a way to fill the private field, which it cannot reach from outside.
        /// </summary>
        public void SetSecret(int value)
        {
            _secret = value;
            RuntimeOnly = 0;
        }
    }
}
