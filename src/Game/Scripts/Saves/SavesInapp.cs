using Engine;

namespace Velkor.Saves;

/// <summary>Purchase-state flags (1 purchased, 0 not).</summary>
public static class SavesInapp
{
    public const string NO_ADS_KEY = "NO_ADS_KEY";
    public const string SLOT_1_KEY = "SLOT_1_KEY";
    public const string SLOT_2_KEY = "SLOT_2_KEY";

    public static readonly PrefsInt NoAds = new(NO_ADS_KEY, 0, 0, 1);
    public static readonly PrefsInt Slot_1 = new(SLOT_1_KEY, 0, 0, 1);
    public static readonly PrefsInt Slot_2 = new(SLOT_2_KEY, 0, 0, 1);

    static SavesInapp()
    {
        PlayerPrefs.StoreChanged += Reload;
    }

    /// <summary>Reads the flags again from the preference store in use.</summary>
    public static void Reload()
    {
        NoAds.Reload();
        Slot_1.Reload();
        Slot_2.Reload();
    }
}
