using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// A solid, opaque box as the camera sees it, for telling which points lie hidden behind it. A point is
/// hidden when the line of sight to it enters the box first: it lies beyond every face the camera sees
/// (their planes) and inside the box's outline on screen (the planes through the camera and the edges
/// of that outline). Both are half-spaces, so the hidden region is convex: a triangle whose three
/// corners are hidden is hidden whole. The box's faces cover every sample inside its outline and lie
/// nearer there, so leaving such a triangle out changes no pixel; margins of half a pixel sideways and
/// several steps of the depth buffer in depth keep rounding on either side from mattering.
/// Everything is in window space.
/// </summary>
public struct BoxOccluder
{
    /// <summary>Bits of the depth buffer the window asks for.</summary>
    private const int DepthBits = 24;

    private Planes _planes;
    private int _faces;
    private int _count;
    private Vector3 _camera;
    private bool _orthographic;
    private float _sideMargin;
    private float _sidePerDistance;
    private float _depthMargin;
    private float _depthPerDistanceSquared;

    /// <summary>
    /// The occluder for an opaque box drawn through <paramref name="view"/> on a screen
    /// <paramref name="screenHeight"/> pixels high; false for anything else, and for a box the camera is
    /// inside or that comes near the near clipping plane.
    /// </summary>
    public static bool TryMake(in ShapeDraw box, in CameraView view, float screenHeight, out BoxOccluder occluder)
    {
        occluder = default;
        if (box.Shape != ShapeKind.Box || box.IsTransparent || !(screenHeight > 0) || MathF.Abs(box.Model.GetDeterminant()) < 1e-12f)
        {
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = SceneDrawList.ToWindow(Vector3.Transform(Corner(i), box.Model));
        }

        var center = SceneDrawList.ToWindow(box.Model.Translation);
        var forward = view.Target - view.Position;
        if (!(forward.LengthSquared() > 1e-12f))
        {
            return false;
        }

        forward = Vector3.Normalize(forward);
        foreach (var corner in corners)
        {
            float depth = Vector3.Dot(corner - view.Position, forward);
            if (depth < view.NearClip * 2f || depth > view.FarClip * 0.5f)
            {
                return false;
            }
        }

        // The six faces: axis, side; a face's plane with its normal pointing out of the box.
        Span<bool> seen = stackalloc bool[6];
        Span<Vector4> faces = stackalloc Vector4[6];
        int front = 0;
        for (int f = 0; f < 6; f++)
        {
            int axis = f / 2;
            int side = f % 2;
            var q0 = corners[CornerIndex(axis, side, 0, 0)];
            var q1 = corners[CornerIndex(axis, side, 1, 0)];
            var q2 = corners[CornerIndex(axis, side, 0, 1)];
            var n = Vector3.Cross(q1 - q0, q2 - q0);
            if (Vector3.Dot(n, q0 - center) < 0)
            {
                n = -n;
            }

            if (!(n.LengthSquared() > 1e-20f))
            {
                return false;
            }

            n = Vector3.Normalize(n);
            faces[f] = new Vector4(n, Vector3.Dot(n, q0));
            seen[f] = view.Orthographic ? Vector3.Dot(n, forward) < 0 : Vector3.Dot(n, view.Position) > faces[f].W;
            if (seen[f])
            {
                occluder._planes[occluder._count++] = faces[f];
                front++;
            }
        }

        if (front == 0)
        {
            return false;
        }

        occluder._faces = front;

        // The outline's edges: those between a face the camera sees and one it does not.
        for (int axis = 0; axis < 3; axis++)
        {
            int a1 = (axis + 1) % 3;
            int a2 = (axis + 2) % 3;
            for (int s1 = 0; s1 < 2; s1++)
            {
                for (int s2 = 0; s2 < 2; s2++)
                {
                    if (seen[(a1 * 2) + s1] == seen[(a2 * 2) + s2])
                    {
                        continue;
                    }

                    var e0 = corners[CornerOf(axis, 0, a1, s1, a2, s2)];
                    var e1 = corners[CornerOf(axis, 1, a1, s1, a2, s2)];
                    var m = view.Orthographic ? Vector3.Cross(e1 - e0, forward) : Vector3.Cross(e0 - view.Position, e1 - view.Position);
                    if (!(m.LengthSquared() > 1e-20f))
                    {
                        return false;
                    }

                    m = Vector3.Normalize(m);
                    if (Vector3.Dot(m, center - e0) > 0)
                    {
                        m = -m;
                    }

                    occluder._planes[occluder._count++] = new Vector4(m, Vector3.Dot(m, e0));
                }
            }
        }

        occluder._camera = view.Position;
        occluder._orthographic = view.Orthographic;
        const float HalfPixel = 0.5f;
        float depthStep = 1f / (1 << DepthBits);
        if (view.Orthographic)
        {
            occluder._sideMargin = HalfPixel * view.FieldOfView / screenHeight;
            occluder._depthMargin = (8f * (view.FarClip - view.NearClip) * depthStep) + 1e-4f;
        }
        else
        {
            // A point at distance r from the camera sees a pixel about r · 2 tan(fov / 2) / height across,
            // and a step of the depth buffer about r² / (near · 2^bits) deep.
            occluder._sidePerDistance = HalfPixel * 2f * MathF.Tan(view.FieldOfView * Mathf.Deg2Rad / 2f) / screenHeight;
            occluder._depthPerDistanceSquared = 8f * depthStep / view.NearClip;
            occluder._depthMargin = 1e-4f;
        }

        return true;
    }

    /// <summary>
    /// True when the camera's line of sight to <paramref name="point"/> (window space) passes through the
    /// box first, at least <paramref name="pixels"/> half-pixels inside its outline on screen (lines,
    /// which cover about half a pixel either side of their points, need three).
    /// </summary>
    public readonly bool Hides(Vector3 point, float pixels = 1f)
    {
        float side = _sideMargin;
        float depth = _depthMargin;
        if (!_orthographic)
        {
            float r2 = Vector3.DistanceSquared(point, _camera);
            side += _sidePerDistance * MathF.Sqrt(r2);
            depth += _depthPerDistanceSquared * r2;
        }

        side *= pixels;

        for (int i = 0; i < _count; i++)
        {
            var plane = _planes[i];
            if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), point) >= plane.W - (i < _faces ? depth : side))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Corner <paramref name="i"/> of the unit box: bit 0 is x, bit 1 y, bit 2 z (0 = −0.5, 1 = +0.5).</summary>
    private static Vector3 Corner(int i) => new((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);

    private static int CornerIndex(int axis, int side, int u, int v)
    {
        int a1 = (axis + 1) % 3;
        int a2 = (axis + 2) % 3;
        return CornerOf(axis, side, a1, u, a2, v);
    }

    private static int CornerOf(int axis, int side, int a1, int s1, int a2, int s2) => (side << axis) | (s1 << a1) | (s2 << a2);

    /// <summary>A box's planes: at most three faces seen and six edges of its outline.</summary>
    [InlineArray(12)]
    private struct Planes
    {
        private Vector4 _element;
    }
}
