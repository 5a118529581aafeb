using Engine;

/// <summary>The start scene's only job for now: go on to the main scene.</summary>
public class StartSceneLoader : Component
{
    protected override void Start() => SceneManager.LoadSceneAsync(GameStartup.MAIN_SCENE, LoadSceneMode.Single);
}
