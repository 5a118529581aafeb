/// <summary>A pallet: cargo, and a filler that makes a pit passable.</summary>
public class ObsctaclePallet : ObstacleBase, ITakeable, IPutTarget
{
    internal ITakeable? _putObject;

    public bool IsTaken { get; set; }

    public ITakeable? PutObject => _putObject;


    public void Take()
    {
        _putObject = null;
        // The tile is looked up from where the pallet stands now; with no tile centre under 1 unit
        // away, passability stays as it was.
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            tile._isPassable = true;
        }
    }

    public void Put(ITakeable? takeable)
    {
        if (takeable is null)
        {
            return;
        }

        _putObject = takeable;
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            // Parenting makes the load move with the pallet from here on, without shifting it now.
            takeable.transform.SetParent(transform, worldPositionStays: true);
            tile._isPassable = false;
        }
    }
}
