/*
 * Ties the entry to the host's cancellation page, with the query and click handled by the base
 * class.
 */
namespace Velorin.Game.Shell;

/// <summary>The account cancellation entry.</summary>
public sealed class ZhuxiaoManager : ComplianceEntry
{
    /// <summary>
    /// Must match the key in host.Pages that HostSetup.Configure maps to
    /// CompliancePages.OpenZhuxiao.
    /// </summary>
    protected override string Page => "Zhuxiao";
    public void Zhuxiao() => ShowAD("Zhuxiao");
    public void SetZhuxiao(string objectName, string method, string testValue) => ShowAD("SetZhuxiao", objectName, method, testValue);
    public void setZhuxiao(string value) => Answer(value);
}
