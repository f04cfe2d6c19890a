using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Missions;

/// <summary>A headless game with a scene that holds only the mission screen (no showroom controller).</summary>
public sealed class MissionScreenScope : IDisposable
{
    public const int SceneIndex = 61;
    public readonly GameScope Game = new();
    public SceneObject Screen = null!;

    public MissionScreenScope()
    {
        SceneRegistry.Register(SceneIndex, "MissionTestMenu", _ =>
        {
            var canvas = UiFactory.CreateCanvas("MenuCanvas");
            Screen = CarrierUi.Build(canvas.Transform);
        });
    }

    public GameEngine Engine => Game.Engine;

    /// <summary>Loads the scene and shows the mission screen, as its menu entry does.</summary>
    public void Open()
    {
        Engine.Scenes.LoadSceneNow(SceneIndex);
        Engine.RunFrames(1);
        Screen.SetActive(true);
        Engine.RunFrames(1);
    }

    public MZ_CarrierLevel[] Buttons =>
        Screen.Transform.Find("GridPanel/" + CarrierUi.GridName)!.SceneObject.GetComponentsInChildren<MZ_CarrierLevel>(true);

    public MZ_CarrierStart Start => Screen.GetComponentInChildren<MZ_CarrierStart>(true)!;

    public string TextOf(string path) => Screen.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Content;

    /// <summary>Presses the pointer on the centre of <paramref name="rect"/> and releases it.</summary>
    public void Click(RectTransform rect) => Click(Engine, rect);

    public static void Click(GameEngine engine, RectTransform rect)
    {
        var centre = rect.GetScreenRect().Center;
        var input = engine.GetSystem<InputSystem>()!;
        input.Simulated.SetPointer(centre.X, centre.Y, true);
        engine.Step();
        input.Simulated.SetPointer(centre.X, centre.Y, false);
        engine.RunFrames(2);
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}
