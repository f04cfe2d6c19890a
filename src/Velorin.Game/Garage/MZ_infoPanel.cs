using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A result panel's two texts.</summary>
public sealed class MZ_infoPanel : Behaviour
{
    public Text? title;
    public Text? info;
}
