/*
 * Keeps the coin label in step with the saved soft currency and hides the label's parent over the
 * listed screens, or when no screen is up. While enabled it listens to the currency and to the
 * screen manager, and both handlers end in UpdateData, which rewrites the text and decides the
 * visibility again. Bind comes before enabling, since OnEnable writes the label at once.
 */
using System.Globalization;
using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>Shows the soft currency over the screens that want it.</summary>
public class GUIMoneyCounter : Component
{
    [SerializeField]
    private Label? _moneyLabel;

    [SerializeField]
    private List<ScreenTypes> _screensWithoutLabel = [];

    internal void Bind(Label moneyLabel, IEnumerable<ScreenTypes> screensWithoutLabel)
    {
        _moneyLabel = moneyLabel;
        _screensWithoutLabel = [.. screensWithoutLabel];
    }

    /// <summary>Writes the amount (rounded, halves to even) and shows the label only over a screen that wants it.</summary>
    public void UpdateData(double value)
    {
        if (_moneyLabel is null)
        {
            return;
        }

        // Exact halves go to the even neighbour, so 2.5 is written as 2 and 3.5 as 4.
        _moneyLabel.Text = Math.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        var holder = _moneyLabel.transform.Parent?.gameObject;
        if (holder is null)
        {
            return;
        }

        var active = GUIManager.Instance?.ActiveScreen;
        holder.SetActive(active is not null && !_screensWithoutLabel.Contains(active.ScreenType));
    }

    protected override void OnEnable()
    {
        Saves.SoftCurrency.OnValueChanged += SoftCurrency_OnValueChanged;
        GUIManager.OnCurrentChanged += GUIManager_OnCurrentChanged;
        UpdateData(Saves.SoftCurrency.Value);
    }

    protected override void OnDisable()
    {
        Saves.SoftCurrency.OnValueChanged -= SoftCurrency_OnValueChanged;
        // OnCurrentChanged is static, so without this the event would keep calling a disabled
        // counter.
        GUIManager.OnCurrentChanged -= GUIManager_OnCurrentChanged;
    }

    private void SoftCurrency_OnValueChanged(int value) => UpdateData(value);

    private void GUIManager_OnCurrentChanged(ScreenTypes screenType) => UpdateData(Saves.SoftCurrency.Value);
}
