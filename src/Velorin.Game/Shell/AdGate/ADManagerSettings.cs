namespace Velorin.Game.Shell;

/// <summary>
/// The gate's settings asset "ADManager" under content/: placement IDs, release moment, mask kind and the two lookups.
/// The endpoints, the time service's id and key are configuration and never written to the log; an endpoint left
/// empty makes its lookup fail as a network failure does.
/// </summary>
public sealed class ADManagerSettings
{
    public string ShowYSID = "", ShowYS2ID = "", ShowBannerID = "", ShowVidoID = "";
    public int PlatformNum = 1;
    public int ShowTime = ADManager.DefaultShowTime;
    public int blackADType = (int)BlackADType.LocalTime;
    public bool enableMask, currentMask;
    /// <summary>IP-lookup address (GET, replies with code and data.city / data.province).</summary>
    public string IpLookupUrl = "";
    /// <summary>Time-service address (GET with id, key and type=1; replies with code and msg).</summary>
    public string TimeServiceUrl = "";
    public string TimeServiceId = "", TimeServiceKey = "";
    /// <summary>Seconds each lookup may take.</summary>
    public float LookupTimeoutSeconds = 8f;
}
