using Engine;

namespace Velkor.Saves;

/// <summary>Purchase-state flags (1 purchased, 0 not).</summary>
public static class SavesInapp
{
    public const string NO_ADS_KEY = "NO_ADS_KEY";
    public const string SLOT_1_KEY = "SLOT_1_KEY";
    public const string SLOT_2_KEY = "SLOT_2_KEY";

    public static PrefsInt NoAds => Table.Value.NoAds;

    public static PrefsInt Slot_1 => Table.Value.Slot_1;

    public static PrefsInt Slot_2 => Table.Value.Slot_2;

    // Each runtime has its own flags, read from its own store.
    private static readonly PerRuntime<Flags> Table = new(() => new Flags());

    /// <summary>Reads the flags again from the preference store in use.</summary>
    public static void Reload()
    {
        // A table made now reads every key anyway.
        if (Table.IsMade)
        {
            Table.Value.Reload();
        }
        else
        {
            _ = Table.Value;
        }
    }

    private sealed class Flags
    {
        public Flags()
        {
            PlayerPrefs.StoreChanged += Reload;
        }

        public PrefsInt NoAds { get; } = new(NO_ADS_KEY, 0, 0, 1);

        public PrefsInt Slot_1 { get; } = new(SLOT_1_KEY, 0, 0, 1);

        public PrefsInt Slot_2 { get; } = new(SLOT_2_KEY, 0, 0, 1);

        public void Reload()
        {
            NoAds.Reload();
            Slot_1.Reload();
            Slot_2.Reload();
        }
    }
}
