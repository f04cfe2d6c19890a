/*
 * Forwards every call to the scene registry of whichever engine is current at that moment, so a
 * SceneLoaded handler has to be removed while the same engine is current as when it was added.
 */
namespace Velorin.Platform.Engine;

/// <summary>Shortcuts to the current engine's scenes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => GameEngine.Current.Scenes.ActiveScene;
    public static void LoadScene(int buildIndex) => GameEngine.Current.Scenes.LoadScene(buildIndex);
    public static void LoadScene(string name) => GameEngine.Current.Scenes.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => GameEngine.Current.Scenes.LoadSceneAsync(buildIndex);
    public static event Action<Scene>? SceneLoaded
    {
        add => GameEngine.Current.Scenes.SceneLoaded += value;
        remove => GameEngine.Current.Scenes.SceneLoaded -= value;
    }
}
