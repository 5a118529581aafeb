/// <summary>What an object of the rules model stands for in its level: an object of its own, or what another holds at the start.</summary>
public enum YardRole
{
    /// <summary>The object the level places on its tile.</summary>
    Itself,

    /// <summary>What a trailer, loader or tractor holds at the start (its source is the holder).</summary>
    Cargo,

    /// <summary>The pallet lying in a pit at the start (its source is the pit).</summary>
    Filler,

    /// <summary>What stands on the pallet lying in a pit at the start (its source is the pit).</summary>
    OnFiller,
}
