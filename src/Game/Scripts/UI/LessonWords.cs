/// <summary>
/// A move of a lesson said in a few words, naming what the hand points at ("Touch the truck", "Drag the
/// loader where the hand goes", "Touch the trailer"), for the hint and for a touch that missed.
/// </summary>
public static class LessonWords
{
    /// <summary>What to do for <paramref name="move"/> on the board as it stands.</summary>
    public static string Describe(LevelMove move)
    {
        ArgumentNullException.ThrowIfNull(move);
        string what = NameAt(move);
        return move.Kind == LevelMoveKind.Drag ? $"Drag the {what} where the hand goes" : $"Touch the {what} the hand points at";
    }

    /// <summary>The words shown after a touch that the lesson's step does not take.</summary>
    public static string Missed(LevelMove move) => "Not that one. " + Describe(move);

    /// <summary>The name of what stands on the move's first tile: the vehicle or object there, or the lit tile.</summary>
    private static string NameAt(LevelMove move)
    {
        var tile = LocationController.Instance?.FindTileByPosition(move.From.WorldPosition);
        if (tile is null || tile.PlaceableObjects.Count == 0)
        {
            return tile is { IsActionAvailable: true } ? "lit tile" : "tile";
        }

        var first = tile.PlaceableObjects[0].gameObject;
        return first.GetComponent<CarBase>() switch
        {
            CarTruck => "truck",
            CarLoader => "loader",
            CarTractor => "tractor",
            CarCrane => "crane",
            _ => first.GetComponent<ObstacleBase>()?.ObstacleType switch
            {
                ObstacleType.Trailer => "trailer",
                ObstacleType.Flatbed => "flatbed",
                ObstacleType.Container => "container",
                ObstacleType.Pallet => "pallet",
                ObstacleType.Pit => "pit",
                ObstacleType.SandHeap => "sand",
                ObstacleType.Ball => "ball",
                _ => tile.IsActionAvailable ? "lit tile" : "tile",
            },
        };
    }
}
