namespace Velkor.UI;

/// <summary>The kinds of full-screen panels of the interface.</summary>
public enum ScreenTypes
{
    None = 0,
    Main = 1,
    Game = 2,
    Result = 3,

    /// <summary>The campaign levels already won, to play again.</summary>
    Levels = 4,
}

/// <summary>Data that may be handed to a screen when it is shown.</summary>
public interface IData
{
}
