using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>
/// Shows a panel's video buttons only where the host can play their videos, each time the panel opens. With none to
/// offer, <see cref="noVideoText"/> says so and <see cref="arranged"/> moves what is left.
/// </summary>
public sealed class VideoOffer : Behaviour
{
    /// <summary>The panel's video buttons and the host method each plays.</summary>
    public readonly List<(SceneObject Button, string Method)> videos = new();
    /// <summary>Reads <see cref="offerMessage"/> while a video is offered, else <see cref="noVideoMessage"/> (both Chinese keys).</summary>
    public Text? noVideoText;
    public string offerMessage = "";
    public string noVideoMessage = "当前没有可观看的视频。";
    /// <summary>Called after each refresh with whether any video is offered.</summary>
    public Action<bool>? arranged;

    /// <summary>Whether the last refresh offered any video.</summary>
    public bool AnyOffered { get; private set; }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows or hides each video button by what the host offers now.</summary>
    public void Refresh()
    {
        bool any = false;
        foreach (var (button, method) in videos)
        {
            if (button == null || button.IsDestroyed) continue;
            bool offered = OpenAD.OffersVideo(method);
            if (button.ActiveSelf != offered) button.SetActive(offered);
            any |= offered;
        }
        AnyOffered = any;
        if (noVideoText != null) Lang.Write(noVideoText, any ? offerMessage : noVideoMessage);
        arranged?.Invoke(any);
    }
}
