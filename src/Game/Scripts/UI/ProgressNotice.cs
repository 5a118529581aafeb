using Engine;

/// <summary>
/// One line at the foot of the screen that tells the player their saved progress could not be read
/// (or cannot be saved): shown for the whole run when the preference store reported a problem, hidden
/// otherwise.
/// </summary>
public class ProgressNotice : Component
{
    private Label? _label;

    internal void Bind(Label label) => _label = label;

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
}
