using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>
/// A publisher entry whose page lives in the host: each time it is shown it asks the host how to present itself
/// (the answer "-1" hides it), and a click asks the host to open the page. The click handler is attached once.
/// </summary>
public abstract class ComplianceEntry : Behaviour
{
    /// <summary>Value sent with the query.</summary>
    public string TestValue = "-1";
    /// <summary>The click handler has been attached.</summary>
    public bool FirstEnable;

    /// <summary>The host method of the query ("SetPolicy") and of the page ("Policy").</summary>
    protected abstract string Page { get; }

    protected override void OnEnable()
    {
        ShowAD("Set" + Page, Name, "set" + Page, TestValue);
        if (FirstEnable) return;
        FirstEnable = true;
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += () => ShowAD(Page);
    }

    /// <summary>Calls the host method with the three strings; failures are dropped silently.</summary>
    public void ShowAD(string ADName, string objectName, string Method, string Value) => Host(ADName, objectName, Method, Value);

    /// <summary>Calls the host method with no arguments.</summary>
    public void ShowAD(string ADName) => Host(ADName);

    /// <summary>The host's answer: "-1" hides the entry; anything else changes nothing.</summary>
    protected void Answer(string value)
    {
        if (value != "-1") return;
        Log.Info("隐藏" + Name);
        SceneObject.SetActive(false);
    }

    internal static void Host(string method, params string[] args)
    {
        try { HostBridge.Current.Call(method, args); }
        catch (Exception) { }
    }
}

/// <summary>The privacy policy entry.</summary>
public sealed class PolicyManager : ComplianceEntry
{
    protected override string Page => "Policy";
    public void Policy() => ShowAD("Policy");
    public void SetPolicy(string objectName, string method, string testValue) => ShowAD("SetPolicy", objectName, method, testValue);
    public void setPolicy(string value) => Answer(value);
}

/// <summary>The account cancellation entry.</summary>
public sealed class ZhuxiaoManager : ComplianceEntry
{
    protected override string Page => "Zhuxiao";
    public void Zhuxiao() => ShowAD("Zhuxiao");
    public void SetZhuxiao(string objectName, string method, string testValue) => ShowAD("SetZhuxiao", objectName, method, testValue);
    public void setZhuxiao(string value) => Answer(value);
}

/// <summary>The more-games entry.</summary>
public sealed class MoreGameManager : ComplianceEntry
{
    protected override string Page => "MoreGame";
    public void MoreGame() => ShowAD("MoreGame");
    public void SetMoreGame(string objectName, string method, string testValue) => ShowAD("SetMoreGame", objectName, method, testValue);
    public void setMoreGame(string value) => Answer(value);
}

/// <summary>The contact line: shows the address the host answers; "-1" hides it. It cannot be clicked.</summary>
public sealed class EmailManager : Behaviour
{
    public Text? EmailNum;
    public string TestValue = "-1";

    /// <summary>What follows the host's value in the address (an at-sign and a domain); configuration.</summary>
    public static string MailDomainSuffix { get => EngineValue<EmailManager, string>.Value ?? ""; set => EngineValue<EmailManager, string>.Value = value; }

    protected override void OnEnable()
    {
        EmailNum ??= SceneObject.GetComponentInChildren<Text>(true);
        ShowAD("SetEmail", Name, "setEmail", TestValue);
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
    }

    public void ShowAD(string ADName, string objectName, string Method, string Value) => ComplianceEntry.Host(ADName, objectName, Method, Value);

    public void SetEmail(string objectName, string method, string testValue) => ShowAD("SetEmail", objectName, method, testValue);

    public void setEmail(string value)
    {
        if (value == "-1")
        {
            Log.Info("隐藏" + Name);
            SceneObject.SetActive(false);
            return;
        }
        if (EmailNum != null) EmailNum.Content = Lang.T("客服邮箱：") + value + MailDomainSuffix;
    }
}
