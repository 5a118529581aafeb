using Engine;

/// <summary>The board: the tiles below its scene object, in hierarchy order (which decides lookup ties).</summary>
public class Location : Component
{
    internal List<LocationTile> _locationTiles = [];

    public List<LocationTile> LocationTiles => _locationTiles;

    public void Initialize()
    {
        var tiles = gameObject.GetComponentsInChildren<LocationTile>();
        foreach (var tile in tiles)
        {
            tile.Initialize();
        }

        _locationTiles = tiles;
    }
}
