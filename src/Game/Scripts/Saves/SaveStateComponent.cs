using Engine;

namespace Velkor.Saves;

/// <summary>
/// Binds one record to a component: the record is loaded the first time it is needed, made fresh
/// (and written at once) when there is no readable file, and written back when the application is
/// paused or quits, and whenever the owner calls <see cref="SaveData"/>.
/// </summary>
/// <typeparam name="T">The record class: [Serializable], with a parameterless constructor.</typeparam>
public abstract class SaveStateComponent<T> : Component
    where T : class, new()
{
    protected T? _data;

    /// <summary>The state file's name, without folder and extension.</summary>
    public abstract string FileName { get; }

    /// <summary>The record, loaded (or made) on first use.</summary>
    public virtual T Data
    {
        get
        {
            if (_data is null)
            {
                LoadData();
            }

            return _data!;
        }
    }

    /// <summary>
    /// Writes the record, if one is loaded. A failing disk is logged and the record stays in memory,
    /// to be written again at the next save; the file keeps the last record that was written whole.
    /// </summary>
    public virtual void SaveData()
    {
        if (_data is null)
        {
            return;
        }

        try
        {
            Saves.Save(FileName, Data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"State file \"{FileName}\" could not be written ({e.Message}); the record is kept in memory.");
        }
    }

    /// <summary>Forgets the record; the next read of <see cref="Data"/> loads the file again.</summary>
    public void Clear() => _data = null;

    /// <summary>Loads the record from its file, or makes a fresh one and writes it when there is none.</summary>
    public void LoadData()
    {
        _data = Saves.Load<T>(FileName);
        if (_data is null)
        {
            _data = new T();
            InitializeCreatedData();
            SaveData();
        }

        InitializeData();
    }

    /// <summary>Runs after every load, last.</summary>
    protected virtual void InitializeData()
    {
    }

    /// <summary>Runs after a fresh record was made, before it is first written.</summary>
    protected virtual void InitializeCreatedData()
    {
    }

    protected override void OnApplicationQuit() => SaveData();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveData();
        }
    }
}
