/*
 * Distinct short constants, so a failure can be told apart by number; the type matches the code
 * parameter of the IRoomCallbacks failure methods.
 */
namespace Velorin.Platform.Net;

/// <summary>Error codes the service reports.</summary>
public static class NetErrors
{
    public const short NoRandomMatch = 32760;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
    public const short GameIdAlreadyExists = 32766;
    public const short ServerFull = 32762;
    public const short WrongVersion = 32757;
    public const short NotAllowed = 32756;
}
