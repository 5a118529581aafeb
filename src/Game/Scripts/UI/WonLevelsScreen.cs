using System.Globalization;
using System.Numerics;
using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>
/// The campaign levels the player has already won, reached from the main screen: each with its stars
/// and best moves. A tap plays the level again, for better stars only: it pays nothing and leaves the
/// progression where it is. The list shows a page of levels at a time.
/// </summary>
public class WonLevelsScreen : GUIScreen
{
    /// <summary>The most columns and rows of cards a page shows, however large the window.</summary>
    public const int MaxColumns = 8;
    public const int MaxRows = 5;

    /// <summary>A card's size and the room it takes with the gap to the next, in canvas units.</summary>
    public static readonly Vector2 CellSize = new(148, 176);
    public static readonly Vector2 CellPitch = new(160, 190);

    /// <summary>Canvas units kept from the window's edges; the top row (back button, coin counter) and the page buttons' row.</summary>
    private const float Edge = 20f;
    private const float TopRow = 30f + 96f;
    private const float CounterWidth = 230f + 30f;
    private const float TitleHeight = 80f;
    private const float TitleWidth = 380f;
    private const float BottomRow = 40f + 96f;

    [SerializeField]
    private WonLevelsParts? _parts;

    private int _page;
    private readonly List<int> _shown = [];
    private (int Columns, int Rows, Vector2 Size) _laidOut;

    /// <summary>The cards a page shows in the window as it is now.</summary>
    public int PerPage => Math.Max(1, _laidOut.Columns * _laidOut.Rows);

    /// <summary>The campaign indexes (from 0) of the levels on the page shown, in order.</summary>
    public IReadOnlyList<int> Shown => _shown;

    /// <summary>The campaign levels won so far (from 0): every one the progression has passed.</summary>
    public static List<int> WonLevels()
    {
        var won = new List<int>();
        int count = LevelsController.Instance?.CampaignLevels.Count ?? 0;
        for (int i = 0; i < count && i + 1 < Saves.CurrentLevel.Value; i++)
        {
            won.Add(i);
        }

        return won;
    }

    public void PlayAgain(int index)
    {
        if (LevelsController.Instance is { } levels && levels.PlayAgain(index))
        {
            GameEvents.HomeButtonClicked();
        }
    }

    internal void Bind(WonLevelsParts parts) => _parts = parts;

    protected override void OnEnable()
    {
        if (_parts is not { } p)
        {
            return;
        }

        p.Back.OnClick.AddListener(BackButtonHandler);
        p.Previous.OnClick.AddListener(PreviousPage);
        p.Next.OnClick.AddListener(NextPage);
        for (int i = 0; i < p.Cells.Count; i++)
        {
            int cell = i;
            p.Cells[i].Button.OnClick.AddListener(() => CellHandler(cell));
        }

        _page = 0;
        Layout();
        Fill();
    }

    // A window that changes its size while the list is shown gets the list laid out anew.
    protected override void LateUpdate()
    {
        if (Layout())
        {
            Fill();
        }
    }

    /// <summary>
    /// Places the title and as many columns and rows of cards as the screen's room takes; true when the
    /// layout changed. The title stands in the top row between the back button and the coin counter where
    /// the row is wide enough, under them otherwise; the cards fill what is left above the page buttons.
    /// </summary>
    private bool Layout()
    {
        if (_parts is not { } p || gameObject.RectTransform is not { } rect)
        {
            return false;
        }

        var room = rect.GetCanvasRect().Size;
        if (_laidOut.Size == room && _laidOut.Columns > 0)
        {
            return false;
        }

        float side = MathF.Max(180f, CounterWidth) + Edge;
        bool titleInRow = room.X - (2f * side) >= TitleWidth;
        float titleTop = titleInRow ? 30f + ((96f - TitleHeight) / 2f) : TopRow + 10f;
        if (p.Title?.gameObject.RectTransform is { } title)
        {
            float width = titleInRow ? room.X - (2f * side) : room.X - (2f * Edge);
            title.Place(new Vector2(0.5f, 1f), new Vector2(width, TitleHeight), new Vector2(0, -titleTop), new Vector2(0.5f, 1f));
        }

        float gridTop = (titleInRow ? TopRow : titleTop + TitleHeight) + Edge;
        float gridBottom = BottomRow + Edge;
        float gridHeight = room.Y - gridTop - gridBottom;
        int columns = Math.Clamp((int)((room.X - (2f * Edge) + CellPitch.X - CellSize.X) / CellPitch.X), 1, MaxColumns);
        int rows = Math.Clamp((int)((gridHeight + CellPitch.Y - CellSize.Y) / CellPitch.Y), 1, MaxRows);

        // The grid in the middle of its room, measured from the screen's centre.
        float middle = (gridBottom - gridTop) / 2f;
        for (int i = 0; i < p.Cells.Count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            var at = new Vector2((column - ((columns - 1) / 2f)) * CellPitch.X, middle + (((rows - 1) / 2f) - row) * CellPitch.Y);
            p.Cells[i].Button.gameObject.RectTransform!.Place(new Vector2(0.5f, 0.5f), CellSize, at);
        }

        _laidOut = (columns, rows, room);
        return true;
    }

    protected override void OnDisable()
    {
        if (_parts is not { } p)
        {
            return;
        }

        p.Back.OnClick.RemoveListener(BackButtonHandler);
        p.Previous.OnClick.RemoveListener(PreviousPage);
        p.Next.OnClick.RemoveListener(NextPage);
        foreach (var cell in p.Cells)
        {
            cell.Button.OnClick.RemoveAllListeners();
        }
    }

    private static string? NameOf(int index) =>
        LevelsController.Instance?.CampaignLevels is { } levels && index < levels.Count ? levels[index].LevelName : null;

    private void BackButtonHandler() => GUIManager.Instance?.ShowScreen(ScreenTypes.Main);

    private void PreviousPage()
    {
        _page = Math.Max(0, _page - 1);
        Fill();
    }

    private void NextPage()
    {
        _page++;
        Fill();
    }

    private void CellHandler(int cell)
    {
        if (cell < _shown.Count)
        {
            PlayAgain(_shown[cell]);
        }
    }

    private void Fill()
    {
        var p = _parts!;
        var won = WonLevels();
        int perPage = Math.Min(PerPage, p.Cells.Count);
        int pages = Math.Max(1, (won.Count + perPage - 1) / perPage);
        _page = Math.Clamp(_page, 0, pages - 1);
        _shown.Clear();
        for (int i = 0; i < p.Cells.Count; i++)
        {
            int at = (_page * perPage) + i;
            var cell = p.Cells[i];
            if (i >= perPage || at >= won.Count)
            {
                cell.Button.gameObject.SetActive(false);
                continue;
            }

            int index = won[at];
            _shown.Add(index);
            cell.Button.gameObject.SetActive(true);
            cell.Number.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
            var best = NameOf(index) is { } name ? LevelResults.Best(name) : null;
            cell.Stars.Text = Stars.Text(best?.Stars ?? 0);
            cell.Moves.Text = best is { Won: true } ? "best " + best.Moves.ToString(CultureInfo.InvariantCulture) : "–";
        }

        p.Empty.gameObject.SetActive(won.Count == 0);
        p.Previous.gameObject.SetActive(_page > 0);
        p.Next.gameObject.SetActive(_page < pages - 1);
        p.Page.Text = pages > 1 ? $"{_page + 1} / {pages}" : string.Empty;
    }
}

/// <summary>One level's cell in the list: its number, stars and best moves.</summary>
internal sealed record WonLevelCell(Button Button, Label Number, Label Stars, Label Moves);

/// <summary>The parts of the list of won levels, as the interface lays them out.</summary>
internal sealed record WonLevelsParts(Button Back, Button Previous, Button Next, Label Page, Label Empty, IReadOnlyList<WonLevelCell> Cells, Label? Title = null);
