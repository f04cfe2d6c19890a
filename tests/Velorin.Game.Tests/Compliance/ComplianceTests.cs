/*
 * Checks the showroom entries that depend on the host, and the page they open, from the first
 * question to the deletion of a profile. An entry sends the host its own name, an operation and
 * "-1" when it is shown, and the answer comes back through HostBridge.Callbacks.Deliver under the
 * same two names. Most tests go through OpenShowroom, which allows those operations and loads
 * scene 0. A test that needs another host sets HostBridge.Current first; the others read the calls
 * recorded by the scope's own host.
 */
using Velorin.Game.Garage;
using Velorin.Game.Shell;
using Velorin.Game.Tests.AdGate;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Compliance;

public sealed class ComplianceTests
{
    static void OpenShowroom(ShellScope s)
    {
        // Allowed before the scene loads, so that an answer given while the entries first appear
        // is already accepted.
        HostBridge.Callbacks.Allow(HostSetup.CallbackOperations);
        s.Engine.Scenes.LoadSceneNow(0);
        s.Frames(3);
    }

    /// <summary>
    /// Swaps the scope's recording host for a simulated one that answers through the same
    /// callbacks. Call it before OpenShowroom, because the entries question whichever host is
    /// current when they appear.
    /// </summary>
    static SimulatedHost Simulated(ShellScope s)
    {
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings { ContactAccount = "123456", MailDomainSuffix = "@mail.test" });
        HostBridge.Current = host;
        return host;
    }

    static Text Caption(SceneObject o) => o.GetComponentInChildren<Text>(true)!;

    [Fact]
    public void Each_showing_asks_the_host_again_and_the_click_handler_is_attached_once()
    {
        using var s = new ShellScope();
        OpenShowroom(s);
        var privacy = SceneObject.Find("Privacy")!;
        Assert.Equal(new[] { "Privacy", "setPolicy", "-1" }, s.Host.Calls.First(c => c.Method == "SetPolicy").Args);
        // Two hide-and-show rounds after the first showing give three SetPolicy calls. One click
        // must still give one Policy call; a handler attached again on each showing would give
        // three.
        privacy.SetActive(false); privacy.SetActive(true);
        privacy.SetActive(false); privacy.SetActive(true);
        Assert.Equal(3, s.Host.Count("SetPolicy"));
        privacy.GetComponent<Button>()!.Click();
        Assert.Equal(1, s.Host.Count("Policy"));
    }

    [Theory]
    [InlineData("Zhuxiao", "setZhuxiao")]
    [InlineData("MoreGame", "setMoreGame")]
    [InlineData("Privacy", "setPolicy")]
    public void The_answer_minus_one_hides_an_entry_and_anything_else_changes_nothing(string entry, string operation)
    {
        using var s = new ShellScope();
        OpenShowroom(s);
        // Deliver returns true for "7" as well: the answer reaches its receiver and is accepted,
        // yet the entry stays active.
        Assert.True(HostBridge.Callbacks.Deliver(entry, operation, "7"));
        Assert.True(SceneObject.Find(entry)!.ActiveSelf);
        Assert.True(HostBridge.Callbacks.Deliver(entry, operation, "-1"));
        Assert.Null(SceneObject.Find(entry));
        Assert.True(s.Logged("隐藏" + entry));
    }

    [Fact]
    public void The_contact_line_shows_the_answer_with_the_domain_and_hides_on_minus_one()
    {
        using var s = new ShellScope();
        // The suffix is static, so the finally block resets it even when an assertion fails;
        // otherwise it would leak into later tests.
        EmailManager.MailDomainSuffix = "@mail.test";
        try
        {
            var canvas = UiFactory.CreateCanvas("Settings");
            var email = CompliancePages.EmailLine(canvas.Transform, new(0.5f, 0.5f), default, new(600, 50));
            // The line asks while it is being created, before the operations are allowed below.
            // Assert.Single also proves that building it makes no other host call.
            var query = Assert.Single(s.Host.Calls);
            Assert.Equal("SetEmail", query.Method);
            Assert.Equal(new[] { "Email", "setEmail", "-1" }, query.Args);
            HostBridge.Callbacks.Allow(HostSetup.CallbackOperations);
            HostBridge.Callbacks.Deliver("Email", "setEmail", "123456");
            Assert.Equal("客服邮箱：123456@mail.test", email.EmailNum!.Content);
            HostBridge.Callbacks.Deliver("Email", "setEmail", "-1");
            Assert.False(email.SceneObject.ActiveSelf);
        }
        finally { EmailManager.MailDomainSuffix = ""; }
    }

    [Fact]
    public void The_desktop_host_opens_the_privacy_page_with_the_profile_place_and_the_contact()
    {
        using var s = new ShellScope();
        Simulated(s);
        EmailManager.MailDomainSuffix = "@mail.test";
        try
        {
            OpenShowroom(s);
            SceneObject.Find("Privacy")!.GetComponent<Button>()!.Click();
            s.Frames(1);
            var page = SceneObject.Find(CompliancePages.PageName)!;
            var texts = page.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
            Assert.Contains(texts, t => t.Contains(s.Game.Store.FilePath!));
            Assert.Contains(texts, t => t.Contains("离开这台电脑"));
            Assert.Contains("客服邮箱：123456@mail.test", texts);
            page.Transform.Find("Dim/Panel/Close")!.SceneObject.GetComponent<Button>()!.Click();
            s.Frames(1);
            // Closing must really remove the page, or the check after the MoreGame click would
            // find this one and prove nothing about that entry.
            Assert.Null(SceneObject.Find(CompliancePages.PageName));

            SceneObject.Find("MoreGame")!.GetComponent<Button>()!.Click();
            Assert.NotNull(SceneObject.Find(CompliancePages.PageName));
        }
        finally { EmailManager.MailDomainSuffix = ""; }
    }

    [Fact]
    public void Cancelling_the_account_takes_two_confirmations_backs_the_profile_up_then_deletes_it()
    {
        using var s = new ShellScope();
        Simulated(s);
        OpenShowroom(s);
        // 777 differs from the 3500 of a first launch, so the later checks can tell a kept profile
        // from a deleted one and from a new one.
        ProfileStore.SetInt(ProfileKeys.Currency, 777);
        SceneObject.Find("Zhuxiao")!.GetComponent<Button>()!.Click();
        var page = SceneObject.Find(CompliancePages.PageName)!;
        var confirm = page.Transform.Find("Dim/Panel/Confirm")!.SceneObject;
        confirm.GetComponent<Button>()!.Click();
        Assert.Equal(777, ProfileStore.GetInt(ProfileKeys.Currency)); // one press deletes nothing
        Assert.Equal("确认删除", Caption(confirm).Content);
        confirm.GetComponent<Button>()!.Click(); // a double click: the second press lands at once and deletes nothing
        Assert.Equal(777, ProfileStore.GetInt(ProfileKeys.Currency));
        // The armed button ignores presses until some engine time has passed. Clicks alone do not
        // advance that clock, so the frames must run before the confirming press.
        s.Frames(60); // a second of the engine's clock
        confirm.GetComponent<Button>()!.Click();

        // Asks the store whether the key exists instead of reading its value, since a read could
        // return a default and hide whether the entry is gone.
        Assert.False(s.Game.Store.HasKey(ProfileKeys.Currency));
        var backups = Directory.GetFiles(Path.Combine(s.Game.Dir, CompliancePages.CancelledFolder), "*.db");
        var backup = Assert.Single(backups);
        var message = page.Transform.Find("Dim/Panel/Body")!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Contains(backup, message);
        // Opening the backup as a store proves it is a readable copy taken before the deletion,
        // not just a file with the right extension. It is closed again before the showroom
        // restarts.
        using (var copy = PreferenceStore.Open(backup)) Assert.Equal(777, copy.GetInt(ProfileKeys.Currency));

        // Closing the page starts the showroom again as on a first launch.
        page.Transform.Find("Dim/Panel/Close")!.SceneObject.GetComponent<Button>()!.Click();
        s.Frames(5);
        Assert.Equal(3500, ProfileStore.GetInt(ProfileKeys.Currency));
    }

    [Fact]
    public void With_no_host_the_entries_keep_their_look_and_nothing_opens()
    {
        using var s = new ShellScope();
        // Set before the showroom opens, so the entries meet a host that does nothing from their
        // first question on. The caption check below shows they are not hidden for lack of an
        // answer.
        HostBridge.Current = new NoneHost();
        OpenShowroom(s);
        SceneObject.Find("Privacy")!.GetComponent<Button>()!.Click();
        s.Frames(1);
        Assert.Null(SceneObject.Find(CompliancePages.PageName));
        Assert.Equal("隐私政策", Caption(SceneObject.Find("Privacy")!).Content);
    }
}
