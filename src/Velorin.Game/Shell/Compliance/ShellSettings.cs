using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>Authored values of the publisher shell on the desktop ("ShellSettings" under content/).</summary>
public sealed class ShellSettings
{
    public string ContactAccount = "support";
    public string MailDomainSuffix = "";
    public float VideoSeconds = 30f;
    public int RewardsPerHour = 5;
    public float AdSeconds = 4f;

    public static ShellSettings Load() => Resources.Load<ShellSettings>("ShellSettings") ?? new ShellSettings();
}
