namespace Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Something drawn in an interface rectangle; a raycast target receives touches.</summary>
public abstract class Graphic : Component
{
    [field: SerializeField]
    public Color Color { get; set; } = Color.White;

    [field: SerializeField]
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => gameObject.RectTransform;
}

/// <summary>A filled rectangle, optionally with rounded corners or a named picture drawn by the host.</summary>
public sealed class Image : Graphic
{
    /// <summary>The name of a picture the host knows ("hand", "coin", ...); empty for a plain rectangle.</summary>
    [field: SerializeField]
    public string Sprite { get; set; } = string.Empty;

    /// <summary>Corner radius as a fraction of the shorter side, 0 to 0.5.</summary>
    [field: SerializeField]
    public float Roundness { get; set; }

    /// <summary>Thickness in canvas units of a darker border; 0 for none.</summary>
    [field: SerializeField]
    public float Border { get; set; }
}

/// <summary>A text label drawn with the game's font.</summary>
public sealed class Label : Graphic
{
    [field: SerializeField]
    public string Text { get; set; } = string.Empty;

    /// <summary>Size in canvas units.</summary>
    [field: SerializeField]
    public float FontSize { get; set; } = 32f;

    [field: SerializeField]
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    [field: SerializeField]
    public bool Bold { get; set; }

    /// <summary>Draws a soft dark shadow under the text.</summary>
    [field: SerializeField]
    public bool Shadow { get; set; }

    /// <summary>
    /// Keeps the text on one line: a text too wide for the label is drawn smaller, down to half its
    /// size, and cut short with an ellipsis beyond that.
    /// </summary>
    [field: SerializeField]
    public bool OneLine { get; set; }

    public Label()
    {
        RaycastTarget = false;
    }
}

/// <summary>A list of click listeners.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A button: a click (press and release over it) calls its listeners while it is interactable.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [field: SerializeField]
    public bool Interactable { get; set; } = true;

    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>The sound a click makes (<see cref="ClickSoundName"/> unless set); null for none.</summary>
    public string? ClickSound { get; set; } = ClickSoundName;

    /// <summary>The sound every button makes when clicked, unless it names another.</summary>
    public const string ClickSoundName = "button";

    /// <summary>True while a press on the button is held, for the pressed look.</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = Interactable;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            if (ClickSound is { } sound)
            {
                Runtime.Current?.Audio.Play(sound);
            }

            OnClick.Invoke();
        }
    }

    /// <summary>Clicks the button as a player would, for tests and tools.</summary>
    public void SimulateClick() => OnPointerClick(new PointerEventData());
}
