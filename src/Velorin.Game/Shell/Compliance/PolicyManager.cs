/*
 * Ties the entry to the host's policy page; the base class does the querying and the click
 * handling.
 */
namespace Velorin.Game.Shell;

/// <summary>The privacy policy entry.</summary>
public sealed class PolicyManager : ComplianceEntry
{
    protected override string Page => "Policy";
    public void Policy() => ShowAD("Policy");
    public void SetPolicy(string objectName, string method, string testValue) => ShowAD("SetPolicy", objectName, method, testValue);
    /// <summary>
    /// Called back by name: it must equal "set" + Page and be listed in
    /// HostSetup.CallbackOperations.
    /// </summary>
    public void setPolicy(string value) => Answer(value);
}
