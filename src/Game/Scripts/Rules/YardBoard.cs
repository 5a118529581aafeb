/// <summary>
/// A position of the rules model unpacked into arrays, for reading and for making the next position:
/// where each object is (a tile, inside another object, in a pit as its filler, or gone), which way it
/// faces, what it holds and what it tows, and what stands on each tile. The mutators keep these views
/// consistent with one another. One board is reused for many positions; it is not shared between threads.
/// </summary>
internal sealed class YardBoard
{
    public YardBoard(YardModel model)
    {
        Model = model;
        Loc = new int[model.ObjectCount];
        Face = new int[model.ObjectCount];
        Attached = new bool[model.ObjectCount];
        Tow = new int[model.ObjectCount];
        Content = new int[model.ObjectCount];
        Occ = new int[model.TileCount];
        Filler = new int[model.PitCount];
        PitGone = new bool[model.PitCount];
        CraneList = new int[model.CraneCount * 4];
        CraneCount = new int[model.CraneCount];
        Blocked = model.BlockedTiles(false);
    }

    public YardModel Model { get; }

    /// <summary>Per object: a tile index, <see cref="YardModel.Held"/>, <see cref="YardModel.InPit"/> or <see cref="YardModel.Gone"/>.</summary>
    public int[] Loc { get; }

    /// <summary>Per object: where its front points (a <see cref="LevelFacing"/>).</summary>
    public int[] Face { get; }

    /// <summary>Per trailer or flatbed: a truck tows it.</summary>
    public bool[] Attached { get; }

    /// <summary>Per truck: the object it tows, or −1.</summary>
    public int[] Tow { get; }

    /// <summary>Per trailer, loader or tractor: the object it holds, or −1.</summary>
    public int[] Content { get; }

    /// <summary>Per tile: the object registered on it, or −1.</summary>
    public int[] Occ { get; }

    /// <summary>Per pit: the pallet lying in it, or −1.</summary>
    public int[] Filler { get; }

    /// <summary>Per pit: filled with sand, so its tile is plain ground.</summary>
    public bool[] PitGone { get; }

    /// <summary>The selected vehicle, or −1.</summary>
    public int Selected { get; set; }

    /// <summary>Per crane, four places: the objects the crane may move, in its order; the last one is the active object.</summary>
    public int[] CraneList { get; }

    public int[] CraneCount { get; }

    /// <summary>Per tile: a wall, an inert object or a crane stands there (tutorial obstacles only until the tutorial is over).</summary>
    public bool[] Blocked { get; set; }

    /// <summary>The tutorial's progress (a number of the model's tutorial); 0 on a level without one.</summary>
    public int Tutorial { get; set; }

    /// <summary>What the tutorial holds every vehicle to now; None: anything.</summary>
    public ActionType Restriction { get; set; }

    /// <summary>Set by the last move made on this board when it delivered a container.</summary>
    public bool Delivered { get; set; }

    /// <summary>The trucks the last settling of this board sent off, each with the trailer it towed.</summary>
    public List<(int Truck, int Trailer)> DeliveredTrucks { get; } = [];

    public void CopyFrom(YardBoard other)
    {
        Array.Copy(other.Loc, Loc, Loc.Length);
        Array.Copy(other.Face, Face, Face.Length);
        Array.Copy(other.Attached, Attached, Attached.Length);
        Array.Copy(other.Tow, Tow, Tow.Length);
        Array.Copy(other.Content, Content, Content.Length);
        Array.Copy(other.Occ, Occ, Occ.Length);
        Array.Copy(other.Filler, Filler, Filler.Length);
        Array.Copy(other.PitGone, PitGone, PitGone.Length);
        Array.Copy(other.CraneList, CraneList, CraneList.Length);
        Array.Copy(other.CraneCount, CraneCount, CraneCount.Length);
        Selected = other.Selected;
        Blocked = other.Blocked;
        Tutorial = other.Tutorial;
        Restriction = other.Restriction;
    }

    /// <summary>Fills the derived views (tiles, contents, fillers, towing) from the locations and flags.</summary>
    public void Derive()
    {
        var m = Model;
        var occ = Occ;
        var loc = Loc;
        Array.Fill(occ, -1);
        Array.Fill(Content, -1);
        Array.Fill(Filler, -1);
        Array.Fill(Tow, -1);
        int tiles = m.TileCount;
        bool attached = false;
        for (int e = 0; e < loc.Length; e++)
        {
            int at = loc[e];
            if (at < tiles)
            {
                occ[at] = e;
            }
            else if (at < m.InPitBase)
            {
                Content[at - tiles] = e;
            }
            else if (at < m.Gone)
            {
                Filler[at - m.InPitBase] = e;
            }

            attached |= Attached[e];
        }

        if (!attached)
        {
            return;
        }

        for (int e = 0; e < loc.Length; e++)
        {
            if (Attached[e] && loc[e] < tiles)
            {
                int front = m.Next(loc[e], Face[e]);
                if (front >= 0 && occ[front] >= 0)
                {
                    Tow[occ[front]] = e;
                }
            }
        }
    }

    /// <summary>Takes an object out of wherever it is (a tile, a holder, a pit) without putting it anywhere.</summary>
    public void Unplace(int e)
    {
        var m = Model;
        int loc = Loc[e];
        if (loc < m.TileCount)
        {
            if (Occ[loc] == e)
            {
                Occ[loc] = -1;
            }
        }
        else if (loc < m.InPitBase)
        {
            Content[loc - m.TileCount] = -1;
        }
        else if (loc < m.Gone)
        {
            Filler[loc - m.InPitBase] = -1;
        }

        Loc[e] = m.Gone;
    }

    public void PlaceOnTile(int e, int tile)
    {
        Unplace(e);
        Loc[e] = tile;
        Occ[tile] = e;
    }

    public void PlaceInto(int e, int holder)
    {
        Unplace(e);
        Loc[e] = Model.TileCount + holder;
        Content[holder] = e;
    }

    public void PlaceInPit(int e, int pit)
    {
        Unplace(e);
        Loc[e] = Model.InPitBase + pit;
        Filler[pit] = e;
    }

    /// <summary>Takes an object off the board for good, with everything it holds.</summary>
    public void Remove(int e)
    {
        if (Content[e] >= 0)
        {
            Remove(Content[e]);
        }

        Unplace(e);
        if (Selected == e)
        {
            Selected = -1;
        }
    }

    /// <summary>Turns an object and everything it holds by quarter turns clockwise seen from above.</summary>
    public void Turn(int e, int quarters)
    {
        Face[e] = (Face[e] + quarters) & 3;
        if (Content[e] >= 0)
        {
            Turn(Content[e], quarters);
        }
    }
}
