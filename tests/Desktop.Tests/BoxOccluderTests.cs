/*
 * Checks BoxOccluder from both sides: it must not hide a point that is in view, and it must hide
 * the points that are plainly covered. The theory builds an occluder for one camera and box,
 * throws random points around the box, and compares each answer with a segment test done in the
 * box's own space. EntersBefore and Inside supply that independent answer. The second test covers
 * the boxes for which TryMake has to refuse.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>Which points a solid box hides from the camera, checked against casting the line of sight through the box.</summary>
public sealed class BoxOccluderTests
{
    /// <summary>
    /// Each row gives a label for failures, the eye, the projection and the box's model matrix.
    /// Matrices apply left to right, so the unit box is scaled, then turned, then moved: the first
    /// row is 0.5 high and lifted by 0.25, which rests it on y = 0.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Matrix4x4> Views => new()
    {
        { "behind and above, a flat box", new Vector3(0, 9, -7), false, Matrix4x4.CreateScale(2, 0.5f, 1.5f) * Matrix4x4.CreateTranslation(0.5f, 0.25f, 0) },
        { "low from the side, a turned box", new Vector3(-7, 2, 1), false, Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(0, 1, 0) },
        { "straight down, orthographic", new Vector3(0.3f, 10, 0.2f), true, Matrix4x4.CreateScale(1.5f) },
        { "close, most of the screen", new Vector3(0, 3, -2.5f), false, Matrix4x4.CreateScale(2, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Hides_only_points_whose_line_of_sight_enters_the_box_first_and_most_of_those(string what, Vector3 eye, bool orthographic, Matrix4x4 model)
    {
        using var host = new HeadlessHost(540, 960);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.transform.Position = eye;
        // The translation of the model is the box's centre, so the box lies in the middle of the
        // view.
        camera.transform.LookAt(model.Translation);
        var view = CameraView.From(camera);
        var box = new ShapeDraw(ShapeKind.Box, model, Engine.Color.White, Unlit: false, Outline: false);
        Assert.True(BoxOccluder.TryMake(box, view, 960, out var occluder), what);

        // In box space the box is the cube from -0.5 to 0.5 on each axis, however it is scaled or
        // turned, so one cube test serves every row.
        Matrix4x4.Invert(model, out var toBox);
        // The fixed seed makes a failing point come up again on the next run.
        var random = new Random(7);
        int deep = 0;
        int deepHidden = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var world = model.Translation + new Vector3(Next(4), Next(4), Next(4));
            var point = SceneDrawList.ToWindow(world);
            // Orthographic lines of sight are parallel and do not meet at the eye, so the segment
            // starts 10 units back from the point against the view direction.
            var from = orthographic ? world - (camera.transform.Forward * 10f) : eye;
            var a = Vector3.Transform(from, toBox);
            var b = Vector3.Transform(world, toBox);
            bool hides = occluder.Hides(point);
            if (hides)
            {
                Assert.True(EntersBefore(a, b, 0.5f, 1f), $"{what}: {world} is said to be hidden, but its line of sight misses the box");
            }

            // Lines of sight through the box shrunk by a tenth, well before the point: those must be hidden.
            if (EntersBefore(a, b, 0.45f, 0.9f) && !Inside(b, 0.5f))
            {
                // Points inside the full box are not counted, because they are part of the box and
                // not behind it.
                deep++;
                deepHidden += hides ? 1 : 0;
            }
        }

        // The lower bound on deep keeps the check from passing with hardly any points tested.
        Assert.True(deep > 100 && deepHidden == deep, $"{what}: {deepHidden} of {deep} points plainly behind the box are hidden");

        float Next(float range) => (float)((random.NextDouble() * 2) - 1) * range;
    }

    [Fact]
    public void A_box_the_camera_is_inside_near_or_can_see_through_hides_nothing()
    {
        using var host = new HeadlessHost(540, 960);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.Position = new Vector3(0, 5, -5);
        camera.transform.LookAt(Vector3.Zero);
        var view = CameraView.From(camera);
        var solid = new ShapeDraw(ShapeKind.Box, Matrix4x4.Identity, Engine.Color.White, Unlit: false, Outline: false);

        Assert.True(BoxOccluder.TryMake(solid, view, 960, out _));
        Assert.False(BoxOccluder.TryMake(solid with { Color = new Engine.Color(1, 1, 1, 0.5f) }, view, 960, out _), "see-through");
        Assert.False(BoxOccluder.TryMake(solid with { Shape = ShapeKind.Cylinder }, view, 960, out _), "not a box");
        // Scaled by 30 the box reaches 15 from the origin on each axis, well past the eye at (0,
        // 5, -5).
        Assert.False(BoxOccluder.TryMake(solid with { Model = Matrix4x4.CreateScale(30) }, view, 960, out _), "the camera inside");
        Assert.False(BoxOccluder.TryMake(solid with { Model = Matrix4x4.CreateTranslation(0, 5, -4.9f) }, view, 960, out _), "across the near plane");
        // A zero scale on Y leaves the box without volume and its matrix without an inverse.
        Assert.False(BoxOccluder.TryMake(solid with { Model = Matrix4x4.CreateScale(1, 0, 1) }, view, 960, out _), "flat");
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> enters the cube of half-size <paramref name="half"/> before <paramref name="until"/> of its length.</summary>
    private static bool EntersBefore(Vector3 a, Vector3 b, float half, float until)
    {
        // Clips the segment against three pairs of planes, with positions as fractions of its
        // length. From (0, 0, -2) to (0, 0, 2) with half 0.5, Z gives 1.5 / 4 = 0.375 and 2.5 / 4
        // = 0.625, so it enters at 0.375.
        var d = b - a;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            // A segment parallel to this pair of planes never crosses them: it misses if it lies
            // outside, and otherwise this axis sets no limit. Dividing by the tiny difference
            // would give useless fractions.
            if (MathF.Abs(d[axis]) < 1e-9f)
            {
                if (MathF.Abs(a[axis]) >= half)
                {
                    return false;
                }

                continue;
            }

            float t0 = (-half - a[axis]) / d[axis];
            float t1 = (half - a[axis]) / d[axis];
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            exit = MathF.Min(exit, MathF.Max(t0, t1));
        }

        // A miss leaves enter at or beyond exit, and a start inside the cube gives a negative
        // enter, so both return false.
        return enter < exit && enter > 0 && enter < until;
    }

    private static bool Inside(Vector3 p, float half) => MathF.Abs(p.X) < half && MathF.Abs(p.Y) < half && MathF.Abs(p.Z) < half;
}
