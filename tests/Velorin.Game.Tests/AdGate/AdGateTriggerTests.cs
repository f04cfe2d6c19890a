/*
 * Checks how the AddADManager trigger creates or reuses the ADManager gate and when a click leads
 * to a HomePage call on the host. Time is counted in engine frames, about 60 to the second, and a
 * Click itself takes two of them. The gate's template is registered process-wide, so tests that
 * swap it put the shipped one back.
 */
using Velorin.Game.Shell;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.AdGate;

public sealed class AdGateTriggerTests
{
    static void Trigger() => new SceneObject("AddADManager").AddComponent<AddADManager>();

    /// <summary>
    /// Replaces the shipped template with one that has its ids filled and runs no mask, so the
    /// click timing alone decides whether HomePage is called. It must run before the gate is first
    /// made.
    /// </summary>
    static void UseNoMaskTemplate(ShellScope s) =>
        Resources.RegisterTemplate(ADManager.ResourcePath, () =>
        {
            var t = SceneObject.CreateTemplate(ADManager.ResourcePath);
            t.AddComponent<ADManager>(a => { a.ShowYSID = a.ShowBannerID = a.ShowVidoID = "1"; a.blackADType = BlackADType.TimeStemp; });
            return t;
        });

    [Fact]
    public void The_first_click_counts_only_from_one_and_a_half_seconds_after_the_gate_was_made()
    {
        using var s = new ShellScope();
        // The swapped template would outlive this scope, so it is restored even when an assertion
        // fails.
        try
        {
            UseNoMaskTemplate(s);
            ShellScope.BeijingClock("2024-03-06 10:00:00");
            Trigger();
            var gate = SceneObject.Find("ADManager");
            Assert.NotNull(gate);
            s.Frames(58); // about 1.0 s
            s.Click();
            Assert.Equal(0, s.Host.Count("HomePage"));
            // 58 frames, two for the click and these 40 make 100, about 1.7 s and so past the 1.5
            // s wait. The early click is dropped, not saved up: the count rises only with the next
            // one.
            s.Frames(40);
            Assert.True(AddADManager.Await);
            s.Click();
            Assert.Equal(1, s.Host.Count("HomePage"));
            s.Click();
            Assert.Equal(1, s.Host.Count("HomePage"));

            // The next scene holding a trigger asks again when it starts, and reuses the kept gate.
            s.Engine.Scenes.LoadSceneNow(0);
            s.Frames(3);
            Assert.Same(gate, SceneObject.Find("ADManager"));
            Assert.Equal(2, s.Host.Count("HomePage"));
        }
        finally { ADManager.RegisterTemplate(); }
    }

    [Fact]
    public void A_gate_already_present_means_the_first_click_never_asks()
    {
        using var s = new ShellScope();
        try
        {
            UseNoMaskTemplate(s);
            // Reading Instance makes the gate before the trigger exists. The 120 frames below,
            // about 2 s, rule out that the click was merely too early.
            Assert.NotNull(ADManager.Instance);
            Trigger();
            s.Frames(120);
            s.Click();
            Assert.False(AddADManager.Await);
            Assert.Equal(0, s.Host.Count("HomePage"));
        }
        finally { ADManager.RegisterTemplate(); }
    }

    [Fact]
    public void The_shipped_template_reads_its_settings_asset()
    {
        using var s = new ShellScope();
        var g = ADManager.Instance!;
        Assert.Equal("ADManager", g.Name);
        Assert.Equal(BlackADType.LocalTime, g.blackADType);
        Assert.Equal(ADManager.DefaultShowTime, g.ShowTime);
        Assert.False(string.IsNullOrEmpty(g.ShowYSID));
    }
}
