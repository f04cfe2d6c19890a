using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>Where the advertisement triggers sit in the scenes.</summary>
public static class AdPlacements
{
    /// <summary>
    /// A driving scene: "OpenPlayScene" when it loads, "Show30s" every 30 s of play, "OpenPaus" when the pause menu
    /// opens and "PlayerDeath" when the game-over canvas appears. Call at the end of the scene's builder with the
    /// screens it built.
    /// </summary>
    public static void AddToDrivingScene(SceneObject? pausedMenu, SceneObject? gameoverCanvas)
    {
        var triggers = new SceneObject("AdTriggers");
        triggers.AddComponent<JumpSceneOpenAD>(j => j.scene = true);
        triggers.AddComponent<Add30AD>();
        if (pausedMenu != null) OnShown(pausedMenu, j => j.paus = true);
        else Log.Warning("No pause menu for its advertisement trigger.");
        // The results appear by showing the results panel's body, not the canvas, so the request goes there.
        var results = gameoverCanvas?.GetComponentInChildren<Run.VL_GameOverPanel>(true)?.content;
        if (results != null) OnShown(results, j => { j.playerDeath = true; j.isOpen = results.ActiveInHierarchy; });
        // The game-over canvas is live while the scene is built and hidden at the start: skip that first showing.
        else if (gameoverCanvas != null) OnShown(gameoverCanvas, j => { j.playerDeath = true; j.isOpen = true; });
        else Log.Warning("No game-over canvas for its advertisement trigger.");
    }

    /// <summary>The showroom: the start-up advertisement gate and its first-touch trigger.</summary>
    public static void AddToShowroom() => new SceneObject("AddADManager").AddComponent<AddADManager>();

    /// <summary>Adds a <see cref="JumpSceneOpenAD"/> to the object named <paramref name="screen"/>, if there is one.</summary>
    public static JumpSceneOpenAD? OnShown(string screen, Action<JumpSceneOpenAD> flags)
    {
        // Screens are often hidden while the scene is built, so look among inactive objects too.
        var obj = SceneObject.Find(screen)
                  ?? SceneObject.FindAllOfType<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == screen)?.SceneObject;
        if (obj == null) { Log.Warning($"No screen '{screen}' for its advertisement trigger."); return null; }
        return OnShown(obj, flags);
    }

    public static JumpSceneOpenAD OnShown(SceneObject screen, Action<JumpSceneOpenAD> flags) => screen.AddComponent(flags);

    /// <summary>Sends <paramref name="hostMethod"/> whenever one of <paramref name="buttons"/> is clicked.</summary>
    public static ButtonOpenAD OnClick(SceneObject holder, string hostMethod, params Button[] buttons) =>
        holder.AddComponent<ButtonOpenAD>(b => b.buttons.Add(new Buttons { ysNames = hostMethod, button = buttons.ToList() }));
}
