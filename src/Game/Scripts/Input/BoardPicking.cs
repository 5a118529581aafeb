using System.Numerics;
using Engine;

/// <summary>
/// What a touch at a point of the screen lands on. A lit tile on the ground under the point acts, as it
/// always did. Where the ground there is another tile, the touch still acts on a lit tile when the ray
/// from the camera enters that tile's lit box (<see cref="LitBox"/>) before it meets anything else, or
/// meets first something standing on that tile: a lit box is drawn rising over the tile behind it, and a
/// touch on its top acts on its own tile instead of selecting what stands behind. Otherwise the nearest
/// thing hit is selected.
/// </summary>
internal static class BoardPicking
{
    /// <summary>
    /// The lit tile whose action a touch along <paramref name="ray"/> runs (null when none), and the
    /// collider it meets first (null when none); <paramref name="ground"/> is where the ray meets the ground.
    /// </summary>
    public static (LocationTile? Lit, RaycastHit? Hit) Pick(Ray ray, Vector3 ground)
    {
        var board = LocationController.Instance;
        RaycastHit? hit = Physics.Raycast(ray, out var h, TouchController.RAYCAST_LENGTH, LayerMask.GetMask(TouchController.RAYCAST_LAYER)) ? h : null;
        if (board is null)
        {
            return (null, hit);
        }

        if (board.FindTileByPosition(ground) is { IsActionAvailable: true } underfoot)
        {
            return (underfoot, hit);
        }

        LocationTile? lit = null;
        float litAt = float.PositiveInfinity;
        var tiles = board.Tiles;
        for (int i = 0; tiles is not null && i < tiles.Count; i++)
        {
            if (tiles[i] is { IsActionAvailable: true } tile && LitBox.Entry(ray, tile) is { } at && at < litAt)
            {
                (lit, litAt) = (tile, at);
            }
        }

        if (lit is not null && (hit is not { } first || litAt <= first.Distance + 1e-4f))
        {
            return (lit, hit);
        }

        if (hit is { } nearest && board.FindTileByPosition(nearest.Transform.Position) is { IsActionAvailable: true } standing)
        {
            return (standing, hit);
        }

        return (null, hit);
    }
}
