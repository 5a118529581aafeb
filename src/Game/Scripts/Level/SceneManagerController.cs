using System.Collections;
using Engine;

namespace Velkor.Core;

/// <summary>How <see cref="SceneManagerController.LoadScene"/> loads a scene.</summary>
public enum SceneMode
{
    /// <summary>Unloads every other scene.</summary>
    Single = 0,

    /// <summary>Loads beside the loaded scenes.</summary>
    Additive = 1,

    /// <summary>Unloads the active scene first, then loads beside the others.</summary>
    Replace = 2,
}

/// <summary>
/// The scene loader every scene change of the level flow goes through. It runs one load or unload at a
/// time; a request that arrives while one runs is dropped and its completion is never called.
/// </summary>
public class SceneManagerController : SingletonComponent<SceneManagerController>
{
    private bool _isBusy;

    public bool IsBusy => _isBusy;

    public void LoadScene(string newSceneName, SceneMode sceneMode, bool setAcvtive, Action? onComplete = null)
    {
        if (_isBusy)
        {
            return;
        }

        StartCoroutine(LoadSceneCoroutine(newSceneName, sceneMode, setAcvtive, onComplete));
    }

    public void UnloadActiveScene(Action? onComplete = null)
    {
        if (_isBusy)
        {
            return;
        }

        StartCoroutine(UnloadSceneCoroutine(onComplete));
    }

    private IEnumerator LoadSceneCoroutine(string newSceneName, SceneMode sceneMode, bool setAcvtive, Action? onComplete)
    {
        _isBusy = true;
        var mode = sceneMode == SceneMode.Single ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (sceneMode == SceneMode.Replace && SceneManager.GetActiveScene() is { } active)
        {
            yield return SceneManager.UnloadSceneAsync(active);
        }

        yield return SceneManager.LoadSceneAsync(newSceneName, mode);
        if (setAcvtive)
        {
            yield return WaitForEndOfFrame.Instance;
            if (SceneManager.GetSceneByName(newSceneName) is { } loaded)
            {
                SceneManager.SetActiveScene(loaded);
            }
        }

        _isBusy = false;
        onComplete?.Invoke();
    }

    private IEnumerator UnloadSceneCoroutine(Action? onComplete)
    {
        _isBusy = true;
        if (SceneManager.GetActiveScene() is { } active)
        {
            yield return SceneManager.UnloadSceneAsync(active);
        }

        _isBusy = false;
        onComplete?.Invoke();
    }
}
