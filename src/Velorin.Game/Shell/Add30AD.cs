using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>Requests "Show30s" after every 30 seconds of unpaused play.</summary>
public sealed class Add30AD : Behaviour
{
    /// <summary>Seconds of scaled time since the last request.</summary>
    public float addAD;

    protected override void OnUpdate()
    {
        addAD += Time.DeltaTime;
        if (addAD > 30f)
        {
            OpenAD.Instance.YSAD("Show30s", true);
            addAD = 0f;
        }
    }

    public void Show30s() { }
}
