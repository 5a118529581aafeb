using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>
/// The board's keys, as moves for the board's rules (<see cref="BoardRules"/>) like the pointer's: the arrow keys
/// choose a vehicle or a crane (the nearest one that way on the screen; choosing is not a move) and, along the chosen
/// vehicle's axis, drive it one tile a press (a held key keeps it going); Tab and Shift+Tab walk the lit tiles
/// before the screen's buttons; Space or Enter touches the lit tile in focus, or else the chosen vehicle's tile
/// (which selects it, or acts when that tile is lit). The focus shows as a ring around its tile.
/// </summary>
public sealed class BoardKeys : Component
{
    /// <summary>How close to a vehicle's axis on the screen an arrow must point to drive it (the cosine of the angle).</summary>
    private const float AlongAxis = 0.7f;

    private CarBase? _vehicle;
    private TileCoord _vehicleTile;
    private int _tile = -1;
    private bool _shown;
    private CarBase? _run;
    private TileCoord _runEnd;

    /// <summary>
    /// The vehicle the keys have chosen, or null. After an undo or a restart lays the board afresh, the choice
    /// stays with whatever stands on the chosen tile.
    /// </summary>
    public CarBase? Chosen
    {
        get
        {
            if (_vehicle is { IsAlive: true } v && v.gameObject.ActiveInHierarchy)
            {
                _vehicleTile = BoardReader.CoordOf(v.transform.Position);
                return v;
            }

            if (_vehicle is null)
            {
                return null;
            }

            _vehicle = null;
            foreach (var other in Vehicles())
            {
                if (BoardReader.CoordOf(other.transform.Position) == _vehicleTile)
                {
                    _vehicle = other;
                }
            }

            return _vehicle;
        }
    }

    /// <summary>The lit tile in the keys' focus, or null.</summary>
    public TileCoord? FocusedTile => Rules() is { } rules && _tile >= 0 && _tile < rules.LitTiles.Count ? rules.LitTiles[_tile].Tile : null;

    protected override void OnEnable()
    {
        if (Runtime.Current is { } runtime)
        {
            runtime.EventSystem.TabHandler = OnTab;
        }
    }

    protected override void OnDisable()
    {
        if (Runtime.Current is { } runtime && runtime.EventSystem.TabHandler == OnTab)
        {
            runtime.EventSystem.TabHandler = null;
        }

        FocusRing.BoardFocus = null;
    }

    protected override void Update()
    {
        if (Runtime.Current?.EventSystem is not { } events)
        {
            return;
        }

        if (events.IsPointerDown)
        {
            _shown = false;
            _run = null;
        }

        // Whether the board takes keys is looked at only when keys came (the look walks the interface).
        if (events.KeysThisFrame.Count > 0 && Rules() is { } rules && Playable(events))
        {
            foreach (var press in events.KeysThisFrame)
            {
                switch (press.Key)
                {
                    case KeyCode.LeftArrow:
                        Arrow(rules, new Vector2(-1, 0), press.Repeat);
                        break;
                    case KeyCode.RightArrow:
                        Arrow(rules, new Vector2(1, 0), press.Repeat);
                        break;
                    case KeyCode.UpArrow:
                        Arrow(rules, new Vector2(0, 1), press.Repeat);
                        break;
                    case KeyCode.DownArrow:
                        Arrow(rules, new Vector2(0, -1), press.Repeat);
                        break;
                    case KeyCode.Space or KeyCode.Return or KeyCode.KeypadEnter when !press.Alt && !press.Repeat:
                        Act(rules);
                        break;
                }
            }
        }

        FocusRing.BoardFocus = _shown && !(events.FocusVisible && events.Focused is not null) ? RingRect() : null;
    }

    /// <summary>Whether the board takes keys now: the game screen is up with nothing over its play field.</summary>
    private static bool Playable(Engine.UI.EventSystem events)
    {
        if (GUIManager.Instance is not { IsInputAvailable: true, ActiveScreen.ScreenType: ScreenTypes.Game } || Camera.Main is null)
        {
            return false;
        }

        var field = GameObject.Find("PlayField");
        if (field?.RectTransform is not { } rect)
        {
            return false;
        }

        var top = events.RaycastTop(rect.GetScreenRect().Center);
        return top == field;
    }

    private static BoardRules? Rules() => BoardRules.Current is { Model: not null } rules ? rules : null;

    private void Arrow(BoardRules rules, Vector2 direction, bool repeat)
    {
        _shown = true;
        var chosen = Chosen;
        if (chosen is CarMoveable driven && AxisStep(driven, direction) is { } step)
        {
            var from = BoardReader.CoordOf(chosen.transform.Position);
            _tile = -1;

            // Presses that drive the same vehicle on, with no other move between, are one drive, as one drag is.
            if (_run == chosen && _runEnd == from)
            {
                BoardHistory.Current?.JoinNextDrive();
            }

            if (rules.Play(BoardMove.Drive(from, from.Step(step))) == BoardMoveResult.Made)
            {
                (_run, _runEnd) = (chosen, from.Step(step));
            }

            return;
        }

        if (repeat)
        {
            return;
        }

        // Choose another vehicle: the nearest one the arrow points at on the screen.
        var origin = chosen is not null ? ScreenOf(chosen.transform.Position) : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        CarBase? best = null;
        float bestScore = float.MaxValue;
        foreach (var vehicle in Vehicles())
        {
            if (vehicle == chosen)
            {
                continue;
            }

            var offset = ScreenOf(vehicle.transform.Position) - origin;
            float distance = offset.Length();
            if (distance < 1f)
            {
                continue;
            }

            // Anything on the arrow's side of the screen, the straighter the better.
            float cos = Vector2.Dot(offset / distance, direction);
            if (chosen is not null && cos < 0.1f)
            {
                continue;
            }

            float score = distance * (2f - cos);
            if (score < bestScore)
            {
                bestScore = score;
                best = vehicle;
            }
        }

        if (best is not null)
        {
            Choose(best);
            _tile = -1;
        }
    }

    /// <summary>The way along the vehicle's axis that the arrow points on the screen, or null when it points across it.</summary>
    private static LevelFacing? AxisStep(CarMoveable vehicle, Vector2 direction)
    {
        var facing = BoardReader.FacingOf(vehicle.transform);
        var at = BoardReader.CoordOf(vehicle.transform.Position);
        var axis = ScreenOf(at.Step(facing).WorldPosition) - ScreenOf(at.WorldPosition);
        if (axis.LengthSquared() < 1e-6f)
        {
            return null;
        }

        float cos = Vector2.Dot(Vector2.Normalize(axis), direction);
        return cos >= AlongAxis ? facing : cos <= -AlongAxis ? (LevelFacing)(((int)facing + 2) % 4) : null;
    }

    private void Act(BoardRules rules)
    {
        _shown = true;
        _run = null;
        if (FocusedTile is { } tile)
        {
            _tile = -1;
            rules.Touch(tile);
        }
        else if (Chosen is { } vehicle)
        {
            rules.Touch(BoardReader.CoordOf(vehicle.transform.Position));
        }
    }

    /// <summary>Tab on the board: the lit tiles in turn, then the buttons; from the last button back to the lit tiles.</summary>
    private bool OnTab(bool backwards)
    {
        if (Runtime.Current?.EventSystem is not { } events || Rules() is not { } rules || !Playable(events))
        {
            return false;
        }

        int lit = rules.LitTiles.Count;
        if (lit == 0)
        {
            return TabVehicles(events, backwards);
        }

        if (events.Focused is { } button)
        {
            var buttons = events.FocusableButtons();
            bool atEnd = backwards ? buttons.IndexOf(button) == 0 : buttons.IndexOf(button) == buttons.Count - 1;
            if (!atEnd)
            {
                return false;
            }

            events.Focused = null;
            _tile = backwards ? lit - 1 : 0;
            _shown = true;
            return true;
        }

        int next = _tile < 0 ? (backwards ? lit - 1 : 0) : _tile + (backwards ? -1 : 1);
        if (next < 0 || next >= lit)
        {
            _tile = -1;
            return false;
        }

        _tile = next;
        _shown = true;
        return true;
    }

    /// <summary>Tab with no tile lit: the vehicles and cranes in turn, then the buttons; from the last button back to them.</summary>
    private bool TabVehicles(Engine.UI.EventSystem events, bool backwards)
    {
        _tile = -1;
        var vehicles = new List<CarBase>(Vehicles());
        if (vehicles.Count == 0)
        {
            return false;
        }

        if (events.Focused is { } button)
        {
            var buttons = events.FocusableButtons();
            if (buttons.IndexOf(button) != (backwards ? 0 : buttons.Count - 1))
            {
                return false;
            }

            events.Focused = null;
            Choose(vehicles[backwards ? ^1 : 0]);
            return true;
        }

        int at = Chosen is { } chosen ? vehicles.IndexOf(chosen) : -1;
        int next = at < 0 ? (backwards ? vehicles.Count - 1 : 0) : at + (backwards ? -1 : 1);
        if (next < 0 || next >= vehicles.Count)
        {
            return false;
        }

        Choose(vehicles[next]);
        return true;
    }

    private void Choose(CarBase vehicle)
    {
        _vehicle = vehicle;
        _vehicleTile = BoardReader.CoordOf(vehicle.transform.Position);
        _run = null;
        _shown = true;
    }

    /// <summary>What the arrows choose among: the vehicles on the board and the cranes.</summary>
    private static IEnumerable<CarBase> Vehicles()
    {
        foreach (var vehicle in EngineObject.FindObjectsOfType<CarBase>())
        {
            if (vehicle.IsAlive && vehicle.gameObject.Layer != LayerMask.NameToLayer("Ignore Raycast"))
            {
                yield return vehicle;
            }
        }
    }

    /// <summary>The screen rectangle around the tile in focus (a lit tile, else the chosen vehicle's), or null.</summary>
    private Rect? RingRect()
    {
        TileCoord? tile = FocusedTile ?? (Chosen is { } v ? BoardReader.CoordOf(v.transform.Position) : null);
        if (tile is not { } t)
        {
            return null;
        }

        var centre = t.WorldPosition;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector3>)[new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f)])
        {
            var p = ScreenOf(centre + corner);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
