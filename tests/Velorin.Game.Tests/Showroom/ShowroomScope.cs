using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Showroom;

/// <summary>A headless game opened on the showroom (past the first launch unless asked), with click and text helpers.</summary>
public sealed class ShowroomScope : IDisposable
{
    public readonly GameScope Game = new();
    public GameEngine Engine => Game.Engine;
    public VL_MainMenuHandler Handler => VL_MainMenuHandler.Instance!;

    /// <summary>Loads scene 0 and runs a few frames; <paramref name="firstLaunch"/> false marks the first launch as done.</summary>
    public VL_MainMenuHandler Open(bool firstLaunch = false)
    {
        if (!firstLaunch && !ProfileStore.HasKey(ProfileKeys.IlkAcilis)) ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        Engine.Scenes.LoadSceneNow(0);
        Engine.RunFrames(3);
        return Handler;
    }

    /// <summary>Clicks the active button called <paramref name="name"/> with the simulated pointer.</summary>
    public void Click(string name)
    {
        var button = SceneObject.Find(name)?.GetComponent<Button>();
        Assert.True(button != null, $"no active button {name}");
        var centre = button!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var input = Engine.GetSystem<InputSystem>()!;
        input.Simulated.SetPointer(centre.X, centre.Y, true);
        Engine.Step();
        input.Simulated.SetPointer(centre.X, centre.Y, false);
        Engine.RunFrames(2);
    }

    public static string TextAt(string path) =>
        SceneObject.Find("MenuCanvas")!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Content;

    public static bool Active(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public void Dispose() => Game.Dispose();
}
