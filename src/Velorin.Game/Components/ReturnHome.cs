using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>A button target that goes back to the showroom.</summary>
public class ReturnHome : Behaviour
{
    public void LoadScence() => SceneManager.LoadScene(0);
}
