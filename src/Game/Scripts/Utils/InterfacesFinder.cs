using Engine;

namespace Velkor.Core;

/// <summary>Finds every component that plays a role in the active scene.</summary>
public static class InterfacesFinder
{
    /// <summary>A new list of the components of type <typeparamref name="T"/> on the active objects of the active scene, root by root.</summary>
    public static List<T> Find<T>()
        where T : class
    {
        var result = new List<T>();
        var scene = SceneManager.GetActiveScene();
        if (scene is null)
        {
            return result;
        }

        foreach (var root in scene.GetRootGameObjects())
        {
            result.AddRange(root.GetComponentsInChildren<T>());
        }

        return result;
    }
}
