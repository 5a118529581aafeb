using Engine;
using Velkor.UI;

/// <summary>
/// One line under the top bar of the game screen that tells the player their saved progress could
/// not be read (or cannot be saved): shown for the whole run when the preference store reported a
/// problem, whenever the game screen is up; never otherwise.
/// </summary>
public class ProgressNotice : Component
{
    private GameObject? _plate;
    private Label? _label;

    internal void Bind(GameObject plate, Label label)
    {
        _plate = plate;
        _label = label;
    }

    protected override void Start()
    {
        var problem = PlayerPrefs.ReadProblem;
        if (problem is null)
        {
            gameObject.SetActive(false);
            return;
        }

        if (_label is not null)
        {
            _label.Text = problem;
        }
    }

    protected override void Update()
    {
        bool shown = GUIManager.Instance is { IsAlive: true } gui && gui.ActiveScreen?.ScreenType == ScreenTypes.Game;
        if (_plate is not null && _plate.ActiveSelf != shown)
        {
            _plate.SetActive(shown);
        }
    }
}
