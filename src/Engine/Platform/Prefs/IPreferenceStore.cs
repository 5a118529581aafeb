namespace Engine;

/// <summary>
/// A key-value store for small values that must survive a restart: 32-bit integers, 32-bit floats and
/// texts. A key holds one value of one kind; reading it as another kind gives the reader's default.
/// Every Set is durable when it returns, or, inside a batch, when the batch ends.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    /// <summary>Stores the text; a null text is stored as the empty text.</summary>
    void SetString(string key, string? value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Values are already durable when Set returns; this only tidies up (a checkpoint).</summary>
    void Save();

    /// <summary>
    /// Opens a batch: the writes until <see cref="EndBatch"/> reach the disk together, all or none of
    /// them, when the batch ends (a kill in between loses the whole batch and nothing else). Batches
    /// nest; only the outermost one commits. A store without transactions writes through as always.
    /// </summary>
    void BeginBatch()
    {
    }

    /// <summary>Ends the batch opened last; the outermost end makes its writes durable.</summary>
    void EndBatch()
    {
    }

    /// <summary>
    /// Whether the file at this path is one of the store's own files (a folder-wide delete must leave
    /// an open database alone).
    /// </summary>
    bool OwnsFile(string path);
}
