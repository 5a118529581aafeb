/*
 * Checks how engine shapes become triangles for the window, without opening one. The engine's own
 * camera, running under a HeadlessHost, is the yardstick for projection, while winding, culling,
 * level of detail, shading and collection are checked on what SceneDrawList and ShapeMesh return.
 * The winding and culling tests go through the Triangles helper, which tessellates one ShapeDraw
 * into arrays and yields its corners; Renderer builds the objects for the collection test. Tests
 * that make GameObjects start a host first and dispose it at the end.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

public sealed class SceneDrawListTests
{
    /// <summary>
    /// A row holds the pose's name, the position, the point looked at, the roll in degrees and
    /// whether the projection is orthographic. The last row looks at a point 0.01 off in z, because
    /// a view exactly along the vertical leaves a Y up vector no sideways direction to define.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Cameras => new()
    {
        { "behind and above, looking down the board", new Vector3(0, 9, -7), Vector3.Zero, 0, false },
        { "from the side, rolled", new Vector3(-6, 4, 2), new Vector3(1, 0, 1), 20, false },
        { "straight down, orthographic", new Vector3(0.5f, 10, 0.5f), new Vector3(0.5f, 0, 0.51f), 0, true },
    };

    /// <summary>
    /// Projects the same points twice, once with the engine's WorldToScreenPoint and once with the
    /// window's matrix, and allows 0.05 pixels between them. A mirrored axis or a roll turned the
    /// wrong way would move the points much further than that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_window_camera_sees_every_point_where_the_engine_camera_does(string pose, Vector3 position, Vector3 lookAt, float roll, bool orthographic)
    {
        using var host = new HeadlessHost(540, 960);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.transform.Position = position;
        camera.transform.LookAt(lookAt);
        camera.transform.Rotate(new Vector3(0, 0, roll));
        var view = CameraView.From(camera);
        // The aspect ratio is width over height, 0.5625 here, and has to match the host's screen
        // or the x coordinates drift apart.
        var viewProjection = view.ViewProjection(540f / 960f);

        foreach (var world in new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 0, 2), new Vector3(-1.5f, 1, 1), new Vector3(1, 0.5f, -1) })
        {
            var expected = camera.WorldToScreenPoint(world);
            // The matrix works in window space, so the engine's point goes through ToWindow first.
            var clip = Vector4.Transform(new Vector4(SceneDrawList.ToWindow(world), 1f), viewProjection);
            // Dividing by W gives -1 to 1 across the view, which is then scaled to pixels: 0
            // becomes 270 across and 480 up. Y is not flipped, since the engine's screen points
            // count upward too.
            var actual = new Vector2(((clip.X / clip.W) + 1f) * 0.5f * 540f, ((clip.Y / clip.W) + 1f) * 0.5f * 960f);
            Assert.True(
                Vector2.Distance(actual, new Vector2(expected.X, expected.Y)) < 0.05f,
                $"{pose}: {world} is at {new Vector2(expected.X, expected.Y)} for the engine but {actual} in the window");
        }
    }

    /// <summary>
    /// Matrices apply from left to right: scale, then turn, then move. The mirrored row has a
    /// negative determinant, which reverses the winding of a triangle unless the tessellator swaps
    /// corners back.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Models => new()
    {
        { "placed", Matrix4x4.CreateTranslation(2, 0, 3) },
        { "turned and stretched", Matrix4x4.CreateScale(1, 0.3f, 2.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(-1, 1, 0) },
        { "mirrored by a negative scale", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_triangle_faces_outward_in_window_space(string what, Matrix4x4 model)
    {
        foreach (var shape in Enum.GetValues<ShapeKind>())
        {
            // The coarsest level, the standard one and the finest, so that winding is checked at
            // both ends of the range.
            foreach (int segments in new[] { ShapeMesh.DetailLevels[0], ShapeMesh.RoundSegments, ShapeMesh.DetailLevels[^1] })
            {
                var draw = new ShapeDraw(shape, model, Engine.Color.White, Unlit: false, Outline: false);
                var center = SceneDrawList.ToWindow(model.Translation);
                // TransformNormal leaves out the translation, so this is a direction. Passing it
                // through ToWindow relies on that conversion adding no offset of its own.
                var up = SceneDrawList.ToWindow(Vector3.TransformNormal(Vector3.UnitY, model));
                foreach (var (a, b, c) in Triangles(draw, segments))
                {
                    var normal = Vector3.Cross(b - a, c - a);
                    // For a solid shape, the way from its centre to the triangle's middle points
                    // outward. A plane's centre lies in the plane itself, which would make the dot
                    // product zero, so its transformed up direction is used instead.
                    var outward = shape == ShapeKind.Plane ? up : ((a + b + c) / 3f) - center;
                    Assert.True(Vector3.Dot(normal, outward) > 0, $"{what} {shape} of {segments} segments: a triangle faces inward");
                }
            }
        }
    }

    /// <summary>
    /// Culling may keep too much but may not drop a triangle that faces the camera. The full list
    /// is compared with the list made for a viewer, and for solid shapes the latter must also be
    /// shorter, or nothing was culled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void Triangles_left_out_for_a_camera_are_only_those_it_sees_from_behind(string pose, Vector3 position, Vector3 lookAt, float roll, bool orthographic)
    {
        using var host = new HeadlessHost(540, 960);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.transform.Position = position;
        camera.transform.LookAt(lookAt);
        camera.transform.Rotate(new Vector3(0, 0, roll));
        var view = CameraView.From(camera);
        var eye = SceneDrawList.ToWindow(position);
        var forward = SceneDrawList.ToWindow(camera.transform.Forward);
        foreach (var (_, model) in Models.Select(row => ((string)row[0], (Matrix4x4)row[1])))
        {
            foreach (var shape in Enum.GetValues<ShapeKind>())
            {
                var draw = new ShapeDraw(shape, model, Engine.Color.White, Unlit: false, Outline: false);
                // Triangles are matched by exact corner positions in the same order, so
                // tessellating for a viewer must leave those values unchanged to the last bit.
                var kept = Triangles(draw, 12, view).ToHashSet();
                int front = 0;
                foreach (var (a, b, c) in Triangles(draw, 12))
                {
                    // An orthographic camera looks along one direction everywhere; a perspective
                    // one looks from the eye to the triangle, and any corner serves for that. A
                    // normal pointing against this direction means a front face.
                    var toward = orthographic ? forward : a - eye;
                    if (Vector3.Dot(Vector3.Cross(b - a, c - a), toward) < 0)
                    {
                        front++;
                        Assert.True(kept.Contains((a, b, c)), $"{pose}, {shape}: a triangle facing the camera was left out");
                    }
                }

                // A plane is exempt from the second condition because its triangles may all face
                // the camera.
                Assert.True(kept.Count >= front && (shape == ShapeKind.Plane || kept.Count < Triangles(draw, 12).Count()), $"{pose}, {shape}: {kept.Count} kept of which {front} face the camera");
            }
        }

        // A box seen from above, in front and to one side shows three faces and nine of its twelve edges.
        var edges = new Vector3[ShapeMesh.BoxEdges.Length];
        var box = new ShapeDraw(ShapeKind.Box, Matrix4x4.CreateTranslation(lookAt), Engine.Color.White, Unlit: false, Outline: true);
        camera.transform.Position = lookAt + new Vector3(3, 4, -5);
        camera.transform.LookAt(lookAt);
        // The result counts edge ends, two to an edge: nine edges give 18, and without a viewer
        // all twelve give 24. The three edges missing are those that meet at the hidden far
        // corner.
        Assert.Equal(18, SceneDrawList.OutlineEdges(box, edges, CameraView.From(camera)));
        Assert.Equal(24, SceneDrawList.OutlineEdges(box, edges));
    }

    public static TheoryData<float> Radii => [0.5f, 3f, 6f, 10f, 25f, 60f, 150f, 2000f];

    /// <summary>
    /// Pins the choice from both sides: the level returned is round enough, and the next coarser
    /// one is not. The finest level is excused from the first check, as nothing finer exists, and
    /// the coarsest from the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Radii))]
    public void Round_shapes_get_as_few_segments_as_still_look_round_at_their_size(float radiusPixels)
    {
        // The largest distance between a circle and a regular polygon of n sides inside it, found
        // at the middle of a side. With r = 10 and n = 12 it is 10 * (1 - cos 15°), about 0.34
        // pixels.
        static float Gap(float r, int n) => r * (1f - MathF.Cos(MathF.PI / n));
        int segments = ShapeMesh.SegmentsFor(radiusPixels);
        int index = Array.IndexOf(ShapeMesh.DetailLevels, segments);
        Assert.True(index >= 0, $"{segments} is not a level of detail");
        if (index < ShapeMesh.DetailLevels.Length - 1)
        {
            Assert.True(Gap(radiusPixels, segments) <= ShapeMesh.RoundnessTolerancePixels, $"{segments} segments leave a {Gap(radiusPixels, segments)} px gap at radius {radiusPixels}");
        }

        if (index > 0)
        {
            int fewer = ShapeMesh.DetailLevels[index - 1];
            Assert.True(Gap(radiusPixels, fewer) > ShapeMesh.RoundnessTolerancePixels, $"{fewer} segments would do at radius {radiusPixels}");
        }
    }

    /// <summary>
    /// Segment counts depend on the size on screen, so moving the wheel away or shrinking the
    /// screen height from 960 to 120 must lower them. A box has nothing round and gets 0.
    /// </summary>
    [Fact]
    public void A_wheel_further_away_or_on_a_smaller_window_gets_fewer_segments()
    {
        var view = new CameraView(new Vector3(0, 10, 10), Vector3.Zero, Vector3.UnitY, 40f, false, 0.1f, 100f, Engine.Color.Black);
        var wheel = Matrix4x4.CreateScale(2f, 0.4f, 2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        int Segments(float distance, float screen) =>
            SceneDrawList.SegmentsFor(new ShapeDraw(ShapeKind.Cylinder, wheel * Matrix4x4.CreateTranslation(0, 0, distance), Engine.Color.White, false, false), view, screen);

        Assert.True(Segments(0, 960) > Segments(60, 960), "far wheel");
        Assert.True(Segments(0, 960) > Segments(0, 120), "small window");
        Assert.Equal(0, SceneDrawList.SegmentsFor(new ShapeDraw(ShapeKind.Box, wheel, Engine.Color.White, false, false), view, 960));
    }

    [Fact]
    public void Faces_toward_the_light_are_brighter_and_unlit_shapes_keep_their_colour()
    {
        var color = new Engine.Color(0.8f, 0.4f, 0.2f);
        // Sized for the largest shape, so the box fills only the beginning. The returned count
        // marks where its vertices end, and entries past it must not be looked at.
        var vertices = new WindowVertex[ShapeMesh.Largest.Vertices];
        var indices = new ushort[ShapeMesh.Largest.Indices];
        int count = SceneDrawList.Tessellate(new ShapeDraw(ShapeKind.Box, Matrix4x4.Identity, color, Unlit: false, Outline: false), 0, vertices, indices).Vertices;
        var box = vertices[..count];
        // The unit box reaches from -0.5 to 0.5, so 0.49 picks out the corners at either end. The
        // filter goes by height alone, hence the brightest upper corner against the darkest lower
        // one.
        var top = box.Where(v => v.Position.Y > 0.49f).Max(v => v.Color.R);
        var bottom = box.Where(v => v.Position.Y < -0.49f).Min(v => v.Color.R);
        Assert.True(top > bottom, $"top {top} should be brighter than bottom {bottom}");

        count = SceneDrawList.Tessellate(new ShapeDraw(ShapeKind.Box, Matrix4x4.Identity, color, Unlit: true, Outline: false), 0, vertices, indices).Vertices;
        Assert.All(vertices[..count], v => Assert.Equal(Rgba.From(color), v.Color));
    }

    /// <summary>
    /// Three kinds of invisible shape must be missing: a disabled renderer, an inactive object and
    /// a child of an inactive parent. Opaque shapes come first in the order they were made, so the
    /// tile precedes both glows although it was created last.
    /// </summary>
    [Fact]
    public void Collects_what_is_visible_with_its_world_pose_and_puts_see_through_shapes_last_far_to_near()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Truck");
        parent.Transform.Position = new Vector3(3, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var body = Renderer("Body", new Engine.Color(1, 0, 0), parent);
        body.Offset = new Vector3(0, 0, 1);
        var nearGlow = Renderer("Near glow", new Engine.Color(0, 1, 0, 0.5f));
        nearGlow.transform.Position = new Vector3(0, 0, -4);
        var farGlow = Renderer("Far glow", new Engine.Color(0, 1, 0, 0.5f));
        farGlow.transform.Position = new Vector3(0, 0, 6);
        Renderer("Switched off", Engine.Color.White).Enabled = false;
        Renderer("Hidden", Engine.Color.White).gameObject.SetActive(false);
        // Switches off the parent through the child, so the child is hidden only by inheritance;
        // neither of the two may be collected.
        Renderer("Under a hidden parent", Engine.Color.White, Renderer("Hidden parent", Engine.Color.White).gameObject).transform.Parent!.gameObject.SetActive(false);
        var tile = Renderer("Tile", Engine.Color.Gray);
        host.RunFrame();

        var draws = new List<ShapeDraw>();
        SceneDrawList.Collect(draws);
        SceneDrawList.SortTransparent(draws, cameraPosition: new Vector3(0, 5, -8));

        Assert.Equal([new Engine.Color(1, 0, 0), Engine.Color.Gray, new Engine.Color(0, 1, 0, 0.5f), new Engine.Color(0, 1, 0, 0.5f)], draws.Select(d => d.Color));
        // From the camera at (0, 5, -8) the far glow is about 14.9 away and the near one about
        // 6.4, so the far one is drawn first and the near one blends over it.
        Assert.Equal(new Vector3(0, 0, 6), draws[2].Center);

        // The body's offset of one unit forward is turned with the truck: it ends up one unit to the right of it.
        var bodyCenter = draws[0].Center;
        Assert.True(Vector3.Distance(bodyCenter, new Vector3(4, 0, 0)) < 1e-4f, $"body drawn at {bodyCenter}");
        _ = tile;
    }

    /// <summary>A shape's triangles in window space, corner by corner.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(ShapeDraw draw, int segments, CameraView? viewer = null)
    {
        // As an iterator this runs only when enumerated, and tessellates again into new arrays on
        // each pass.
        var vertices = new WindowVertex[ShapeMesh.Largest.Vertices];
        var indices = new ushort[ShapeMesh.Largest.Indices];
        var (_, count) = SceneDrawList.Tessellate(draw, segments, vertices, indices, viewer);
        for (int i = 0; i < count; i += 3)
        {
            yield return (vertices[indices[i]].Position, vertices[indices[i + 1]].Position, vertices[indices[i + 2]].Position);
        }
    }

    private static ShapeRenderer Renderer(string name, Engine.Color color, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            // With false the child keeps its local pose, so it sits at the parent's origin and
            // turns with it.
            go.Transform.SetParent(parent.Transform, false);
        }

        var renderer = go.AddComponent<ShapeRenderer>();
        renderer.Color = color;
        return renderer;
    }
}
