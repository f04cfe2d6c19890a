/*
 * Checks when ADManager masks advertisements and what OpenScreenVido then asks of the host. Each
 * test opens a ShellScope first, because Gate steps the current engine and the host calls and log
 * lines are read back from that scope. Where the time matters to the start-up mask, the clock is
 * fixed before Gate, since the mask is already worked out when Gate returns. Results are read from
 * the gate's flags, the count of HomePage calls and the log text.
 */
using Velorin.Game.Shell;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.AdGate;

public sealed class AdGateTests
{
    /// <summary>
    /// Fills the three placement ids so that the missing-id error stays out of tests about other
    /// things. The more callback runs last and can override the kind or the flags; the engine step
    /// afterwards lets the gate start, so callers can assert at once.
    /// </summary>
    static ADManager Gate(BlackADType kind, Action<ADManager>? more = null)
    {
        var g = new SceneObject(ADManager.ResourcePath).AddComponent<ADManager>(a =>
        {
            a.ShowYSID = "1"; a.ShowBannerID = "2"; a.ShowVidoID = "3";
            a.blackADType = kind;
            more?.Invoke(a);
        });
        GameEngine.Current.Step();
        return g;
    }

    [Fact]
    public void The_holiday_table_has_its_38_entries_and_its_exact_length()
    {
        // The pinned length catches an edit of the table text that would still parse into 38
        // entries.
        Assert.Equal(3129, ADManager.holidayMsg.Length);
        using var s = new ShellScope();
        var g = Gate(BlackADType.TimeStemp);
        g.RequestSpecialDay();
        Assert.Equal(38, g.specialDayList!.specialDays.Count);
        // An entry with holiday false is a make-up working day. A date outside the table gives
        // null.
        var day = g.specialDayList.FindInfo("2024-02-04")!;
        Assert.False(day.holiday);
        Assert.Equal("春节前补班", day.name);
        Assert.Null(g.specialDayList.FindInfo("2025-01-01"));
    }

    /// <summary>
    /// A table entry outranks weekday and hour: Sunday 2024-02-04 is blocked at 21:00, past the
    /// usual 19:00 end, and Tuesday 2024-10-01 is open at 10:00.
    /// </summary>
    [Theory]
    [InlineData("2024-03-06 07:00:00", false)] // Wednesday, both bounds unblocked
    [InlineData("2024-03-06 07:00:01", true)]
    [InlineData("2024-03-06 18:59:59", true)]
    [InlineData("2024-03-06 19:00:00", false)]
    [InlineData("2024-03-09 12:00:00", false)] // Saturday
    [InlineData("2024-02-04 21:00:00", true)]  // Sunday, make-up working day: blocked all day
    [InlineData("2024-10-01 10:00:00", false)] // Tuesday, public holiday
    public void Local_time_mask_follows_working_hours_and_the_holiday_table(string beijing, bool blocked)
    {
        using var s = new ShellScope();
        ShellScope.BeijingClock(beijing);
        var g = Gate(BlackADType.LocalTime);
        Assert.True(g.TimeShowAD);
        Assert.True(g.enableMask);
        Assert.Equal(blocked, g.currentMask);
        Assert.True(s.Logged("开启本地时间屏蔽"));
    }

    [Fact]
    public void Wall_clock_is_judged_in_Beijing_time_whatever_the_device_zone()
    {
        using var s = new ShellScope();
        // 02:00 UTC on a Wednesday is 10:00 in Beijing: working hours, blocked, on any machine.
        ADManager.Clock = () => new DateTimeOffset(2024, 3, 6, 2, 0, 0, TimeSpan.Zero);
        var g = Gate(BlackADType.LocalTime);
        Assert.True(g.currentMask);
        ADManager.Clock = () => new DateTimeOffset(2024, 3, 5, 21, 0, 0, TimeSpan.FromHours(-5)); // the same instant seen from UTC-5
        // 21:00 on 5 March at UTC-5 is 02:00 UTC on 6 March, so 10:00 in Beijing. This call judges
        // the mask again under the new clock.
        g.LocalTimeRequest();
        Assert.True(g.currentMask);
        Assert.Equal(new DateTime(2024, 3, 6, 10, 0, 0), ADManager.GetDateTime(ShellScope.Unix("2024-03-06 10:00:00")));
        Assert.Equal(new DateTime(2024, 3, 6, 10, 0, 0), ADManager.GetDateTime(ShellScope.Unix("2024-03-06 10:00:00").ToString()));
    }

    /// <summary>
    /// The release moment itself counts as released: 19:00:00 opens the gate, while one second
    /// earlier TimeShowAD is false and OpenScreenVido sends no HomePage call.
    /// </summary>
    [Theory]
    [InlineData("2023-12-20 18:59:59", false)]
    [InlineData("2023-12-20 19:00:00", true)]
    public void Before_the_release_moment_every_kind_stays_blocked_for_the_run(string beijing, bool released)
    {
        using var s = new ShellScope();
        ShellScope.BeijingClock(beijing); // a Wednesday evening: the clock mask itself would allow it
        var g = Gate(BlackADType.LocalTime);
        Assert.Equal(released, g.TimeShowAD);
        Assert.Equal(!released, g.currentMask);
        g.OpenScreenVido();
        Assert.Equal(released ? 1 : 0, s.Host.Count("HomePage"));
    }

    [Fact]
    public void No_mask_asks_for_the_start_up_advertisement_and_a_second_later_logs_the_video()
    {
        using var s = new ShellScope();
        ShellScope.BeijingClock("2024-03-06 10:00:00");
        var g = Gate(BlackADType.TimeStemp);
        Assert.False(g.enableMask);
        Assert.False(g.currentMask);
        g.OpenScreenVido();
        Assert.True(s.Logged("不屏蔽"));
        Assert.Equal(1, s.Host.Count("HomePage"));
        Assert.False(s.Logged("ShowVido"));
        // At about 60 frames a second, 70 frames are some 1.17 s, just past the one-second delay.
        s.Frames(70);
        Assert.True(s.Logged("ShowVido"));
    }

    [Fact]
    public void Kind_six_runs_no_mask_and_keeps_the_template_flags()
    {
        using var s = new ShellScope();
        // A no-mask start leaves enableMask false, so finding it still true shows that kind 6
        // overwrote nothing.
        var g = Gate((BlackADType)6, a => { a.enableMask = true; a.currentMask = false; });
        Assert.True(g.enableMask);
        Assert.False(g.currentMask);
        g.OpenScreenVido();
        Assert.True(s.Logged("屏蔽地区False"));
        Assert.Equal(1, s.Host.Count("HomePage"));
    }

    [Fact]
    public void Empty_placement_ids_are_reported_and_the_gate_works_on()
    {
        using var s = new ShellScope();
        var g = new SceneObject(ADManager.ResourcePath).AddComponent<ADManager>(a => a.blackADType = BlackADType.TimeStemp);
        s.Frames(1);
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "未设置ID");
        Assert.False(g.currentMask);
    }

    [Fact]
    public void Release_moment_moves_to_the_next_evening_by_day_of_week()
    {
        using var s = new ShellScope();
        var g = Gate(BlackADType.TimeStemp);
        (string now, string at)[] cases =
        [
            ("2024-03-06 10:00:00", "2024-03-07 20:00:00"), // Wednesday
            ("2024-03-08 11:59:00", "2024-03-08 20:00:00"), // Friday morning
            ("2024-03-08 12:00:00", "2024-03-11 20:00:00"), // Friday afternoon
            ("2024-03-09 09:00:00", "2024-03-11 20:00:00"), // Saturday
            ("2024-03-10 09:00:00", "2024-03-11 20:00:00"), // Sunday
        ];
        // One gate serves all the cases because ChangeTimestamp reads the clock at each call.
        // Friday noon is the turning point: 11:59 gives 20:00 the same day, 12:00 gives Monday.
        foreach (var (now, at) in cases)
        {
            ShellScope.BeijingClock(now);
            g.ChangeTimestamp();
            Assert.Equal(ShellScope.Unix(at), g.ShowTime);
        }
    }
}
