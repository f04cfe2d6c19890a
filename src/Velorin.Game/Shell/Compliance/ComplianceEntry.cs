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
