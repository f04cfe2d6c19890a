using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>One entry of <see cref="ButtonOpenAD"/>: a host method and the buttons that request it.</summary>
public sealed class Buttons
{
    /// <summary>原生广告的名字 — the host method.</summary>
    public string ysNames = "";
    public List<Button> button = new();
}

/// <summary>Sends an advertisement request whenever one of its buttons is clicked.</summary>
public sealed class ButtonOpenAD : Behaviour
{
    public List<Buttons> buttons = new();

    protected override void OnCreate()
    {
        foreach (var entry in buttons)
        {
            if (entry == null) continue;
            string name = entry.ysNames;
            Action handler = () => OpenAD.Instance.YSAD(name, false);
            foreach (var b in entry.button)
                if (b != null) b.OnClick += handler;
        }
    }
}
