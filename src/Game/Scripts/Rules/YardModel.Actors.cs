public sealed partial class YardModel
{
    /// <summary>
    /// Which vehicle does the work of a move from a position: the truck, loader or tractor a drag moves,
    /// the selected vehicle for a touch on its lit tile, or the crane for a touch on a lit crane
    /// destination. A touch that only selects a vehicle does no work: null, as for a move the rules refuse.
    /// </summary>
    public LevelObjectKind? ActorOf(YardState state, LevelMove move)
    {
        if (!_tileIndex.TryGetValue(move.From, out int from))
        {
            return null;
        }

        var b = new YardBoard(this);
        Decode(state, b);
        int green = LitBySelection(b, out _, out _);
        if (move.Kind == LevelMoveKind.Drag)
        {
            int v = b.Occ[from];
            return v >= 0 && v < VehicleCount && from != green ? _kind[v] : null;
        }

        if (from == green)
        {
            return _kind[b.Selected];
        }

        int crane = _tileCrane[from];
        return crane >= 0 && CraneMaySwing(b.Restriction) && CraneDestination(b, crane, from, out _, out _) ? LevelObjectKind.Crane : null;
    }
}
