/// <summary>Everything a level file can place on a tile.</summary>
public enum LevelObjectKind
{
    Truck,
    Loader,
    Tractor,
    Crane,
    Container,
    Trailer,
    Flatbed,
    Pallet,
    Pit,
    SandHeap,
    StonesHeap,
    Ball,
    Wall,
    Inert,
}
