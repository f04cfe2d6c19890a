using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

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
