/*
 * Checks how stored experience turns into a level, a slider range and two texts. The tests that
 * need a component open a ProfileScope first, build the widgets and the component through Make,
 * and step the engine once before they read anything. Experience written after that step has no
 * effect on the level until RefreshExp is called. A value equal to a threshold still belongs to
 * the lower level.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Run;

public class ExperienceTests
{
    /// <summary>
    /// Wires the widgets, start level and limits inside the AddComponent callback. When limits is
    /// null the component's own thresholds stay untouched.
    /// </summary>
    static (MZ_ExpSystem exp, Slider bar, Text text, Text level) Make(int startLevel = 0, int[]? limits = null)
    {
        var canvas = UiFactory.CreateCanvas("Results");
        var bar = UiFactory.CreateSlider(canvas.Transform, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 30));
        var text = UiFactory.CreateText(canvas.Transform, "Exp", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var level = UiFactory.CreateText(canvas.Transform, "Level", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        var exp = canvas.SceneObject.AddComponent<MZ_ExpSystem>(e =>
        {
            e.expSlider = bar; e.expText = text; e.expLvlText = level; e.expLevel = startLevel;
            if (limits != null) e.expLevelLimits = limits;
        });
        return (exp, bar, text, level);
    }

    [Theory]
    [InlineData(0, 0, 0f, 500f, "经验 0/500")]
    [InlineData(500, 0, 0f, 500f, "经验 500/500")]          // equal to a threshold: the lower level
    [InlineData(501, 1, 500f, 1500f, "经验 501/1500")]
    [InlineData(1500, 1, 500f, 1500f, "经验 1500/1500")]
    [InlineData(8001, 5, 8000f, 12000f, "经验 8001/12000")]
    [InlineData(500001, 22, 500000f, 600000f, "经验 500001/600000")]
    [InlineData(9000000, 22, 500000f, 600000f, "经验 9000000/600000")]
    public void Level_bar_and_texts_from_the_stored_experience(int stored, int level, float min, float max, string text)
    {
        using var s = new ProfileScope();
        // The zero rows leave the key unwritten, so they cover a profile in which this test has
        // stored no experience.
        if (stored != 0) s.Store.SetInt(ProfileKeys.Exp, stored);
        var (exp, bar, expText, lvlText) = Make();
        s.Engine.Step();
        Assert.Equal(stored, exp.exp);
        Assert.Equal(level, exp.expLevel);
        Assert.Equal(min, bar.Min);
        Assert.Equal(max, bar.Max);
        // The bar stops at its maximum while the text keeps the true figure: 9000000 gives a bar
        // value of 600000.
        Assert.Equal(Math.Min(stored, max), bar.Value);
        Assert.Equal(text, expText.Content);
        Assert.Equal(level.ToString(), lvlText.Content);
    }

    [Fact]
    public void The_thresholds_are_23_ascending_values_and_one_good_run_reaches_level_one()
    {
        var limits = MZ_ExpSystem.DefaultLimits;
        Assert.Equal(23, limits.Length);
        // The comparison is strict, so two equal neighbours would fail as well as a descending
        // pair.
        for (int i = 1; i < limits.Length; i++) Assert.True(limits[i] > limits[i - 1]);
        // 1064 lies above 500 and not above 1500, which makes level 1; 400 does not pass 500.
        Assert.Equal(1, MZ_ExpSystem.LevelFor(1064, limits)); // the payout example
        Assert.Equal(0, MZ_ExpSystem.LevelFor(400, limits));
    }

    [Fact]
    public void Experience_below_the_first_threshold_keeps_the_level_and_a_refresh_raises_it()
    {
        using var s = new ProfileScope();
        var (exp, _, _, _) = Make(startLevel: 3);
        s.Engine.Step();
        Assert.Equal(3, exp.expLevel);
        // 5001 falls in level 4, whose upper bound is 8000.
        s.Store.SetInt(ProfileKeys.Exp, 5001);
        Assert.Equal(3, exp.expLevel); // only a refresh recomputes
        exp.RefreshExp();
        Assert.Equal(4, exp.expLevel);
    }

    [Fact]
    public void Too_few_thresholds_are_logged_and_replaced()
    {
        using var s = new ProfileScope();
        s.Store.SetInt(ProfileKeys.Exp, 2000);
        var (exp, _, text, _) = Make(limits: [100, 300]);
        s.Engine.Step();
        Assert.True(s.Log.ContainsText("needs 23 level thresholds"));
        Assert.Equal(2, exp.expLevel);
        // 3000 is neither of the two limits passed in, so it shows that the replacement table is
        // in use.
        Assert.Equal("经验 2000/3000", text.Content);
    }
}
