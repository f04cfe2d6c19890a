/*
 * Tests the animated rows of the results screen: labels that slide in, numbers that count up, and
 * the panel that drives both. A label with a number ends its slide only when the count has ended,
 * and a label chained to another through playWhenThisEnds waits for that end. Most tests set
 * Time.TimeScale to 0, so the animations must run on real time. Frame counts are turned into
 * seconds at 60 frames a second.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Run;

public sealed class ResultsTests : IDisposable
{
    readonly HudScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds one row. The rest position is set before the slide component is added, because that
    /// component moves the label to its start offset as soon as it is added. With a null number
    /// there is no counting child, and the slide ends on arrival.
    /// </summary>
    static SceneObject Label(Transform parent, string name, SlideFrom from, Vector2 rest, string? number)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<RectTransform>().AnchoredPosition = rest;
        so.AddComponent<VL_ButtonSlideAnimation>(s => s.slideFrom = from);
        if (number != null)
        {
            var n = new SceneObject("Number", so.Transform);
            n.AddComponent<RectTransform>();
            n.AddComponent<Text>().Content = number;
            n.AddComponent<VL_CountAnimation>();
        }
        return so;
    }

    // Frames of real time (the game is paused) until the condition holds.
    int FramesUntil(Func<bool> done, int max = 2000)
    {
        // The condition is tested before each step, so the result is the number of frames stepped,
        // and 0 if it already held.
        for (int i = 0; i < max; i++) { if (done()) return i; _s.Engine.Step(); }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    [Fact]
    public void A_count_up_to_2350_takes_about_1_57_seconds_of_real_time_while_paused()
    {
        Time.TimeScale = 0f;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = Label(canvas.Transform, "Row", SlideFrom.Left, Vector2.Zero, "2,350");
        var count = label.GetComponentInChildren<VL_CountAnimation>()!;
        // Reads the target from the text, thousands separator included, and then shows 0. It has
        // to come before Count, which needs that target.
        count.GetNumber();
        Assert.Equal(("0", 2350f), (count.text!.Content, count.originalValue));
        count.Count();
        int frames = FramesUntil(() => count.endedAnimation);
        // The count runs at 1500 a second: 2350 / 1500 = 1.57 s, or about 94 frames.
        Assert.InRange(frames / 60f, 1.54f, 1.6f);
        Assert.Equal("2350", count.text.Content);
        Assert.False(count.Enabled);
        // Animate was never called on this label, so its end flag can only have been set by the
        // count inside it.
        Assert.True(label.GetComponent<VL_ButtonSlideAnimation>()!.endedAnimation);
    }

    /// <summary>
    /// The start value replaces one axis and leaves the other. From rest (40, 120), Left gives x =
    /// -1000, not 40 - 1000 = -960, and y stays at 120.
    /// </summary>
    [Theory]
    [InlineData(SlideFrom.Left, -1000f, 120f)]
    [InlineData(SlideFrom.Right, 1000f, 120f)]
    [InlineData(SlideFrom.Top, 40f, 500f)]
    [InlineData(SlideFrom.Buttom, 40f, -500f)]
    public void A_label_waits_at_its_start_offset(SlideFrom from, float x, float y)
    {
        var canvas = new SceneObject("Canvas");
        var label = Label(canvas.Transform, "Row", from, new Vector2(40f, 120f), null);
        // No frame has been stepped yet, so the label is out of view before it can be drawn at its
        // rest position.
        Assert.Equal(new Vector2(x, y), label.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Each_label_slides_in_only_after_the_one_before_has_ended()
    {
        Time.TimeScale = 0f;
        var canvas = new SceneObject("Canvas");
        var first = Label(canvas.Transform, "First", SlideFrom.Left, Vector2.Zero, "300").GetComponent<VL_ButtonSlideAnimation>()!;
        var second = Label(canvas.Transform, "Second", SlideFrom.Right, Vector2.Zero, null).GetComponent<VL_ButtonSlideAnimation>()!;
        var third = Label(canvas.Transform, "Third", SlideFrom.Left, Vector2.Zero, null).GetComponent<VL_ButtonSlideAnimation>()!;
        second.playWhenThisEnds = first;
        third.playWhenThisEnds = second;
        // All three labels get the message at once, so the order seen below comes from the
        // playWhenThisEnds links alone.
        canvas.BroadcastMessage("Animate");
        canvas.BroadcastMessage("GetNumber");

        int arrived = FramesUntil(() => first.getRect!.AnchoredPosition == Vector2.Zero);
        // 1000 / 4000 = 0.25 s, which is 15 frames, with one frame of tolerance either way.
        Assert.InRange(arrived, 14, 16); // 1000 units at 4000 per second
        // The first label has arrived but is still counting, so the second must not have moved.
        Assert.Equal(1000f, second.getRect!.AnchoredPosition.X);
        int counted = 0;
        while (!first.endedAnimation)
        {
            Assert.Equal(1000f, second.getRect.AnchoredPosition.X);
            _s.Engine.Step();
            counted++;
        }
        // 300 / 1500 = 0.2 s, which is 12 frames.
        Assert.InRange(counted, 11, 13); // 300 at 1500 per second

        // A label without a number ends on arrival, and the next starts at once.
        FramesUntil(() => second.endedAnimation);
        // Third may have moved a little or be finished already; either shows that it did not stay
        // waiting.
        Assert.True(third.getRect!.AnchoredPosition.X > -1000f + 1f || third.endedAnimation);
        FramesUntil(() => third.endedAnimation);
        Assert.False(first.Enabled || second.Enabled || third.Enabled);
    }

    [Fact]
    public void The_results_panel_shows_a_second_after_the_crash_and_counts_up_every_figure_in_turn()
    {
        // The money rows are worked out from these multipliers, so they are provided before the
        // HUD is built.
        TestGame.Provide(new VL_VelorinProperties
        {
            _totalDistanceMoneyMP = 100, _totalNearMissMoneyMP = 20, _totalOverspeedMoneyMP = 5, _totalOppositeDirectionMP = 10,
        });
        var hud = RunHud.Build();
        var run = HudScope.DataRun();
        run.score = 812.7f; run.distance = 5.5f; run.nearMisses = 12; run.highSpeedTotal = 40.5f; run.opposideDirectionTotal = 7.25f;
        run.tokenForGame = 2;
        var panel = hud.Results;
        // The total is set by hand, since no game over has paid out here. It equals 550 + 240 +
        // 202 + 72, the four rows above it.
        panel.moneySon = 1064;
        Time.TimeScale = 0f;
        panel.StartRoutine(panel.DisplayResults(run));

        // 50 frames are 0.83 s, still hidden. Another 15 make 1.08 s, just past the one-second
        // wait.
        _s.Frames(50);
        Assert.False(panel.content!.ActiveSelf);
        _s.Frames(15);
        Assert.True(panel.content.ActiveSelf);
        Assert.Equal("2", panel.totalToken!.Content);
        Assert.Equal(("5.50", "12", "40.5", "7.2"), (panel.totalDistance!.Content, panel.totalNearMiss!.Content,
            panel.totalOverspeed!.Content, panel.totalOppositeDirection!.Content));

        var rows = hud.GameoverCanvas.GetComponentsInChildren<VL_ButtonSlideAnimation>(true);
        // The rows run one after another, so the frame limit is raised well above the default.
        FramesUntil(() => rows.All(r => r.endedAnimation), 6000);
        // Score and money are cut to whole numbers: 812.7 becomes 812, and 40.5 × 5 = 202.5
        // becomes 202.
        Assert.Equal(("812", "550", "240", "202", "72", "1064"), (panel.totalScore!.Content, panel.totalDistanceMoney!.Content,
            panel.totalNearMissMoney!.Content, panel.totalOverspeedMoney!.Content, panel.totalOppositeDirectionMoney!.Content,
            panel.totalMoney!.Content));
        Assert.All(rows, r => Assert.Equal(r.originalPosition, r.getRect!.AnchoredPosition));
    }
}
