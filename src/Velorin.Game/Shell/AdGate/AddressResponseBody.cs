namespace Velorin.Game.Shell;

/// <summary>Reply of the IP lookup.</summary>
public sealed class AddressResponseBody
{
    public int code;
    public AddressData? data;
}
