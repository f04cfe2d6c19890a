/*
 * Carries the region reply's location, from which AddressRoutine reads city and province.
 */
namespace Velorin.Game.Shell;

public sealed class AddressData
{
    public string? country, province, city, ip;
    public long server_time;
}
