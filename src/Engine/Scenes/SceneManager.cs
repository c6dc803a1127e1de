namespace SpectraCam.Engine;

/// <summary>Screens by build index.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineRuntime.Current.Scenes;

    public static int sceneCountInBuildSettings => S.Count;

    public static Scene GetActiveScene() => S.Active;

    /// <summary>Replaces the current screen at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => S.QueueLoad(buildIndex);

    /// <summary>Prepares the screen over the next frames, then activates it at a frame boundary once allowed.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.QueueLoadAsync(buildIndex);

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => S.Unloaded += value;
        remove => S.Unloaded -= value;
    }
}
