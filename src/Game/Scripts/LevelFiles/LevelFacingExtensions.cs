public static class LevelFacingExtensions
{
    /// <summary>The yaw in degrees about the vertical axis that turns +z to this facing.</summary>
    public static float Yaw(this LevelFacing facing) => (int)facing * 90f;

    public static LevelFacing Opposite(this LevelFacing facing) => (LevelFacing)(((int)facing + 2) % 4);

    public static bool IsVertical(this LevelFacing facing) => facing is LevelFacing.Up or LevelFacing.Down;

    public static bool IsVehicle(this LevelObjectKind kind) =>
        kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor or LevelObjectKind.Crane;
}
