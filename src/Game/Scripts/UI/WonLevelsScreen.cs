using System.Globalization;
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
    [SerializeField]
    private WonLevelsParts? _parts;

    private int _page;
    private readonly List<int> _shown = [];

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
        Fill();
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
        int perPage = p.Cells.Count;
        int pages = Math.Max(1, (won.Count + perPage - 1) / perPage);
        _page = Math.Clamp(_page, 0, pages - 1);
        _shown.Clear();
        for (int i = 0; i < perPage; i++)
        {
            int at = (_page * perPage) + i;
            var cell = p.Cells[i];
            if (at >= won.Count)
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
internal sealed record WonLevelsParts(Button Back, Button Previous, Button Next, Label Page, Label Empty, IReadOnlyList<WonLevelCell> Cells);
