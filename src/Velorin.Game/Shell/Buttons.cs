using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>One entry of <see cref="ButtonOpenAD"/>: a host method and the buttons that request it.</summary>
public sealed class Buttons
{
    /// <summary>原生广告的名字 — the host method.</summary>
    public string ysNames = "";
    public List<Button> button = new();
}
