using Engine;

/// <summary>The placeable of every vehicle and obstacle: what the board registers on tiles.</summary>
public class LocationObjectPlacement : Component, IPlaceable
{
    public Transform Transform => transform;

    /// <summary>Moves the object onto the x and z of the nearest tile, keeping its height (a level-editing aid).</summary>
    public void AlignOnTile(List<LocationTile> tiles)
    {
        LocationTile? best = null;
        float bestDistance = float.PositiveInfinity;
        var position = transform.Position;
        foreach (var tile in tiles)
        {
            float d = System.Numerics.Vector3.Distance(position, tile.transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tile;
            }
        }

        if (best is not null)
        {
            var tilePosition = best.transform.Position;
            transform.Position = new System.Numerics.Vector3(tilePosition.X, position.Y, tilePosition.Z);
        }
    }
}
