using Engine;
using Velkor.Core;

/// <summary>Settings of the board-building aid used while making layouts; the game does not read them.</summary>
public class LocationCreator : SingletonComponent<LocationCreator>
{
    [SerializeField]
    internal int _width = 10;

    [SerializeField]
    internal int _height = 20;

    [SerializeField]
    internal Location? _locationPrefab;

    [SerializeField]
    internal LocationTile? _locationTilePrefab;

    [SerializeField]
    internal string _locationPrefabName = "Location";
}
