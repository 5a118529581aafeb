/*
 * Compares two things the engine keeps between frames with answers worked out from scratch. For
 * poses, a `Rig` is built with its matrices already read, a change is applied, and each transform
 * is held against `Fresh` and `FreshRotation`, which use only local values and the parent chain.
 * For renderers, a `Yard` is built, an operation is applied, and `Check` holds the runtime's list
 * against a search of the scenes. The cases are delegates taking the rig or yard, because these
 * can only be built inside a test, once its host exists.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>
/// The kept world poses and the list of live renderers against what a fresh walk of the scenes says,
/// after each of the changes that could leave them behind.
/// </summary>
public sealed class TransformCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A yard of three levels: base → arm → hook, a second parent beside it, every pose already read once.</summary>
    public sealed class Rig
    {
        /// <summary>
        /// Parents are made before their children. Uneven scales above turned children give the
        /// world matrices shear, so an error in the order of multiplication shows up in the
        /// numbers.
        /// </summary>
        public Rig()
        {
            Base = Make("Base", null, new Vector3(1, 0, 2), 30f, new Vector3(2, 1, 1));
            Arm = Make("Arm", Base, new Vector3(0, 1, 1), -45f, Vector3.One);
            Hook = Make("Hook", Arm, new Vector3(0.5f, -0.25f, 0), 10f, new Vector3(1, 0.5f, 1));
            Other = Make("Other", null, new Vector3(-3, 2, 0), 90f, new Vector3(1, 1, 3));
            // Reading both matrices fills the kept values. Without this, a change that forgot to
            // mark a pose as stale would go unnoticed, since the first read would work it out
            // anyway.
            foreach (var t in All)
            {
                _ = t.LocalToWorldMatrix;
                _ = t.WorldToLocalMatrix;
            }
        }

        public Transform Base { get; }

        public Transform Arm { get; }

        public Transform Hook { get; }

        public Transform Other { get; }

        /// <summary>
        /// Parents come before children, and the staleness test relies on this order for its list
        /// of expected flags.
        /// </summary>
        public Transform[] All => [Base, Arm, Hook, Other];

        private static Transform Make(string name, Transform? parent, Vector3 position, float yaw, Vector3 scale)
        {
            var t = new GameObject(name).Transform;
            // With false the local pose is not adjusted to the new parent, and the values set
            // below are relative to it.
            t.SetParent(parent, false);
            t.LocalPosition = position;
            t.LocalEulerAngles = new Vector3(0, yaw, 0);
            t.LocalScale = scale;
            return t;
        }
    }

    /// <summary>
    /// Each case reaches the poses by another route: local values, world setters, a new parent, or
    /// a move while inactive. Several take two steps, because the second has to work on the state
    /// the first left behind. After the arm becomes a root, for example, moving the old base must
    /// no longer affect it; and when the base moves twice, the second move meets poses already
    /// marked stale.
    /// </summary>
    public static TheoryData<string, Action<Rig>> Changes => new()
    {
        { "the base moves", r => r.Base.LocalPosition += new Vector3(0, 0, 5) },
        { "the base turns by its world rotation", r => r.Base.Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0) },
        { "the arm is scaled", r => r.Arm.LocalScale = new Vector3(1, 3, 1) },
        { "the arm is placed by its world position", r => r.Arm.Position = new Vector3(4, 4, 4) },
        { "the hook moves to the other parent, keeping its world pose", r => r.Hook.SetParent(r.Other, true) },
        { "the hook moves to the other parent, keeping its local pose", r => r.Hook.SetParent(r.Other, false) },
        { "the arm becomes a root, then the old base moves", r => { r.Arm.SetParent(null, false); r.Base.LocalPosition = Vector3.Zero; } },
        { "the base goes under the other, then the other moves", r => { r.Base.SetParent(r.Other, false); r.Other.LocalPosition += Vector3.UnitX; } },
        { "the hook is read, then the base moves twice", r => { _ = r.Hook.Position; r.Base.Translate(Vector3.UnitY); r.Base.Translate(Vector3.UnitY); } },
        { "the base is deactivated and moved", r => { r.Base.gameObject.SetActive(false); r.Base.LocalEulerAngles = new Vector3(0, 200, 0); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_poses_follow_every_change_above_them(string change, Action<Rig> apply)
    {
        var rig = new Rig();
        apply(rig);

        foreach (var t in rig.All)
        {
            // Taken from local values alone, so a stale world pose cannot slip into the expected
            // result.
            var expected = Fresh(t);
            AssertNear(expected, t.LocalToWorldMatrix, $"{change}: {t.Name}'s world matrix");
            Matrix4x4.Invert(expected, out var inverse);
            AssertNear(inverse, t.WorldToLocalMatrix, $"{change}: {t.Name}'s inverse");
            Assert.True(Vector3.Distance(expected.Translation, t.Position) < 1e-4f, $"{change}: {t.Name} at {t.Position}, expected {expected.Translation}");
            // The direction comes from the composed rotations, not from the matrix, whose axes
            // also carry scale and shear.
            var forward = Vector3.Transform(Vector3.UnitZ, FreshRotation(t));
            Assert.True(Vector3.Distance(forward, t.Forward) < 1e-4f, $"{change}: {t.Name} faces {t.Forward}, expected {forward}");
        }
    }

    /// <summary>
    /// Moving the arm must mark the arm and the hook below it, but neither the base above nor the
    /// unrelated root. Reading the hook then has to refresh the arm on the way, as the hook's world
    /// matrix is built on it, so one read clears both flags.
    /// </summary>
    [Fact]
    public void Poses_are_worked_out_again_only_below_a_change()
    {
        var rig = new Rig();
        rig.Arm.LocalPosition += Vector3.UnitX;
        Assert.Equal([false, true, true, false], rig.All.Select(t => t.IsWorldStale));
        _ = rig.Hook.LocalToWorldMatrix;
        Assert.All(rig.All, t => Assert.False(t.IsWorldStale));
    }

    [Fact]
    public void A_copy_keeps_its_own_pose_apart_from_the_original()
    {
        var rig = new Rig();
        var copy = EngineObject.Instantiate(rig.Base.gameObject);
        var copiedHook = copy.Transform.Find("Arm/Hook")!;
        var before = copiedHook.Position;
        Assert.True(Vector3.Distance(rig.Hook.Position, before) < 1e-4f);

        rig.Base.LocalPosition += new Vector3(0, 7, 0);
        // Compared exactly, without tolerance: moving the original must not touch the copy's pose
        // at all.
        Assert.Equal(before, copiedHook.Position);
        // Now the copy's own root moves, which its hook must follow; that fails if the copied
        // children are still tied to the original's hierarchy.
        copy.Transform.LocalPosition += new Vector3(0, -2, 0);
        AssertNear(Fresh(copiedHook), copiedHook.LocalToWorldMatrix, "the copy's hook");
    }

    [Fact]
    public void A_parent_moved_by_an_update_is_seen_by_its_childs_late_update_in_the_same_frame()
    {
        var parent = new GameObject("Truck");
        var child = new GameObject("Wheel");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.AddComponent<Mover>();
        var reader = child.AddComponent<LateReader>();
        _host.RunFrames(3);
        // In the first frame the truck moves to x = 1 and the wheel sits 1 further, at 2; then 3
        // and 4. A pose kept from before the update would read one less each time.
        Assert.Equal([new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0)], reader.Seen);
    }

    /// <summary>Each operation, then the live renderers must be exactly those a walk of the scenes finds enabled.</summary>
    public static TheoryData<string, Action<Yard>> Operations => new()
    {
        { "a renderer is switched off and on", y => { y.Body.Enabled = false; y.Check("off"); y.Body.Enabled = true; } },
        { "the truck is hidden and shown", y => { y.Truck.SetActive(false); y.Check("hidden"); y.Truck.SetActive(true); } },
        { "a wheel is hidden, then the truck is hidden and shown", y => { y.Wheel.gameObject.SetActive(false); y.Truck.SetActive(false); y.Truck.SetActive(true); } },
        { "the truck is destroyed", y => { EngineObject.Destroy(y.Truck); y.Check("destroy requested"); y.Frame(); } },
        { "one wheel is destroyed", y => { EngineObject.Destroy(y.Wheel); y.Frame(); } },
        { "the wheel moves under a hidden parent and back", y => { y.Wheel.transform.SetParent(y.Hidden.Transform); y.Check("under the hidden parent"); y.Wheel.transform.SetParent(y.Truck.Transform); } },
        { "the wheel moves under a template", y => y.Wheel.transform.SetParent(y.Template.Transform) },
        { "a renderer added to a hidden object, which is then shown", y => { y.Hidden.AddComponent<ShapeRenderer>(); y.Check("added hidden"); y.Hidden.SetActive(true); } },
        { "a copy of the truck is made and its body switched off", y => { var copy = EngineObject.Instantiate(y.Truck); y.Check("copied"); copy.GetComponent<ShapeRenderer>()!.Enabled = false; } },
        { "the template is copied into the scene", y => EngineObject.Instantiate(y.Template) },
        { "a renderer switched off while its object is hidden, then shown", y => { y.Truck.SetActive(false); y.Body.Enabled = false; y.Truck.SetActive(true); y.Check("shown, body off"); y.Body.Enabled = true; } },
        { "the scene is unloaded", y => { SceneManager.UnloadSceneAsync(y.Truck.Scene!); y.Frame(); } },
    };

    /// <summary>
    /// The list is checked before the operation, right after it and again one frame later, so that
    /// both the immediate effect and anything settled during the frame are covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void The_live_renderers_are_always_those_of_a_walk_of_the_scenes(string operation, Action<Yard> apply)
    {
        var yard = new Yard(_host, operation);
        yard.Check("at the start");
        apply(yard);
        yard.Check("after");
        yard.Frame();
        yard.Check("a frame later");
    }

    public sealed class Yard
    {
        private readonly HeadlessHost _host;
        private readonly string _operation;

        /// <summary>
        /// Builds a truck with a renderer on its body and on two wheels, a lone tile, an empty
        /// hidden object and a template with a renderer. The tile gives the list something to keep
        /// when the truck is hidden or destroyed, so an emptied list would fail too.
        /// </summary>
        public Yard(HeadlessHost host, string operation)
        {
            (_host, _operation) = (host, operation);
            Truck = new GameObject("Truck");
            Body = Truck.AddComponent<ShapeRenderer>();
            for (int i = 0; i < 2; i++)
            {
                var wheel = new GameObject($"Wheel {i}");
                wheel.Transform.SetParent(Truck.Transform, false);
                // Overwritten on each pass, so the property ends up holding the second wheel,
                // "Wheel 1".
                Wheel = wheel.AddComponent<ShapeRenderer>();
            }

            new GameObject("Tile").AddComponent<ShapeRenderer>();
            Hidden = new GameObject("Hidden");
            Hidden.SetActive(false);
            Template = GameObject.CreateTemplate("Spare");
            Template.AddComponent<ShapeRenderer>();
            _host.RunFrame();
        }

        public GameObject Truck { get; }

        public ShapeRenderer Body { get; }

        public ShapeRenderer Wheel { get; private set; } = null!;

        public GameObject Hidden { get; }

        public GameObject Template { get; }

        public void Frame() => _host.RunFrame();

        public void Check(string when)
        {
            var walked = EngineObject.FindObjectsOfType<ShapeRenderer>().Where(r => r.Enabled).ToHashSet();
            // Entries no longer alive are left out, so a destroyed renderer may linger in the list
            // without failing the check.
            var live = _host.Runtime.Renderers.Items.Where(r => r.IsAlive).ToList();
            // Set equality ignores duplicates, so the counts are compared as well: a renderer
            // listed twice gives equal sets but one entry too many.
            Assert.True(walked.SetEquals(live) && live.Count == walked.Count, $"{_operation}, {when}: live [{string.Join(", ", live)}], walked [{string.Join(", ", walked)}]");
        }
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the order is scale, rotation,
    /// translation, then the parent's matrix. A child at x = 1 under an unturned parent at x = 5
    /// with scale 2 lands at 1 × 2 + 5 = 7. The recursion ends at a transform without a parent.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Fresh(t.Parent);
    }

    /// <summary>
    /// Quaternions compose the other way round from the matrices: the right-hand factor acts first,
    /// so the parent stands on the left. Normalizing keeps rounding from building up along the
    /// chain.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// The tolerance is absolute and applies to each element. A NaN fails as well, because its
    /// comparison is false.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-4f, $"{what}: [{row},{column}] is {actual[row, column]}, expected {expected[row, column]}");
            }
        }
    }

    private sealed class Mover : Component
    {
        protected internal override void Update() => transform.LocalPosition += Vector3.UnitX;
    }

    private sealed class LateReader : Component
    {
        public List<Vector3> Seen { get; } = [];

        protected internal override void LateUpdate() => Seen.Add(transform.Position);
    }
}
