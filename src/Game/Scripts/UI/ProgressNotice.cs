using Engine;
using Velkor.UI;

/// <summary>
/// One line under the top bar of the game screen that tells the player their saved progress could
/// not be read (or cannot be saved): shown for the whole run when the preference store reported a
/// problem at opening, and while something waits to be written (a full disk), whenever the game
/// screen is up; never otherwise.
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

    protected override void Update()
    {
        // What could not be read at the start stays said; what waits to be written, while it waits.
        var problem = PlayerPrefs.ReadProblem ?? SaveProblems.Current;
        if (problem is not null && _label is not null && _label.Text != problem)
        {
            _label.Text = problem;
        }

        bool shown = problem is not null && GUIManager.Instance is { IsAlive: true } gui && gui.ActiveScreen?.ScreenType == ScreenTypes.Game;
        if (_plate is not null && _plate.ActiveSelf != shown)
        {
            _plate.SetActive(shown);
        }
    }
}
