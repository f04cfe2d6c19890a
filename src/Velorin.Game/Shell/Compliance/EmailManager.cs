using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>The contact line: shows the address the host answers; "-1" hides it. It cannot be clicked.</summary>
public sealed class EmailManager : Behaviour
{
    public Text? EmailNum;
    public string TestValue = "-1";
    [NonCloned] string? _shown;

    /// <summary>What follows the host's value in the address (an at-sign and a domain); configuration.</summary>
    public static string MailDomainSuffix { get => EngineValue<EmailManager, string>.Value ?? ""; set => EngineValue<EmailManager, string>.Value = value; }

    protected override void OnEnable()
    {
        EmailNum ??= SceneObject.GetComponentInChildren<Text>(true);
        ShowAD("SetEmail", Name, "setEmail", TestValue);
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
        Lang.Changed += Relabel;
    }

    protected override void OnDisable() => Lang.Changed -= Relabel;

    // The label's prefix follows a language switch.
    void Relabel() { if (_shown != null) setEmail(_shown); }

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
        _shown = value;
        if (EmailNum != null) EmailNum.Content = Lang.T("客服邮箱：") + value + MailDomainSuffix;
    }
}
