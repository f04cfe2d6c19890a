/*
 * Gives the base class the page name it uses to query the host on showing and open the page on
 * click.
 */
namespace Velorin.Game.Shell;

/// <summary>The more-games entry.</summary>
public sealed class MoreGameManager : ComplianceEntry
{
    /// <summary>
    /// Yields the query "SetMoreGame", the callback "setMoreGame" and the click call "MoreGame".
    /// </summary>
    protected override string Page => "MoreGame";
    public void MoreGame() => ShowAD("MoreGame");
    public void SetMoreGame(string objectName, string method, string testValue) => ShowAD("SetMoreGame", objectName, method, testValue);
    public void setMoreGame(string value) => Answer(value);
}
