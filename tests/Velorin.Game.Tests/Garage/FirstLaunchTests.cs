/*
 * Runs the first-launch step on a temporary profile and reads the preference store back to see
 * what it wrote. ProfileScope makes its store the current one, so the tests and the step meet
 * there without passing it along. A test puts its keys in the store first, then adds the component
 * and steps the engine once before it checks the outcome. The first class covers a new profile and
 * a later visit; the second covers a profile with progress whose first-launch mark is missing or
 * unreadable.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

public sealed class FirstLaunchTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    (MZ_IlkAcilis step, SceneObject tutorial) OpenShowroom()
    {
        // The tutorial starts inactive, so finding it active afterwards shows that the step
        // switched it on. It must be assigned before the engine step, because the component's work
        // is checked right after that one frame.
        var tutorial = new SceneObject("Tutorial");
        tutorial.SetActive(false);
        var step = new SceneObject("FirstLaunch").AddComponent<MZ_IlkAcilis>();
        step.tutorial = tutorial;
        _p.Engine.Step();
        return (step, tutorial);
    }

    [Fact]
    public void Fresh_profile_gets_start_balances_plates_and_the_tutorial()
    {
        var (_, tutorial) = OpenShowroom();

        Assert.Equal(3500, _p.Store.GetInt("Currency"));
        Assert.Equal(2, _p.Store.GetInt("Token"));
        Assert.Equal(1, _p.Store.GetInt("ilkAcilis"));
        Assert.True(tutorial.ActiveSelf);
        foreach (var name in ProfileKeys.CarTemplateNames)
            Assert.Equal("ROAD MAX", _p.Store.GetString("plate" + name + "(Clone)"));
        // Spells one key out in full, so a change in the key format or in the list of template
        // names is noticed here even if the loop above still agrees with itself.
        Assert.Equal("ROAD MAX", _p.Store.GetString("plate12-Lamborghini(Clone)"));
        // Nothing else is initialised.
        Assert.Equal(3 + 13, _p.Store.Keys.Count);
    }

    [Fact]
    public void Second_showroom_visit_keeps_the_player_balances()
    {
        OpenShowroom();
        _p.Store.SetInt("Currency", 120);
        _p.Store.SetString(ProfileKeys.Plate("3-MiniChooper(Clone)"), "MINE");
        // Reopening loads the same file again, so the second visit works from what reached the
        // disk. The engine is not restarted.
        _p.Reopen();

        var (_, tutorial) = OpenShowroom();

        Assert.Equal(120, _p.Store.GetInt("Currency"));
        Assert.Equal("MINE", _p.Store.GetString("plate3-MiniChooper(Clone)"));
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void Missing_tutorial_still_writes_the_defaults()
    {
        new SceneObject("FirstLaunch").AddComponent<MZ_IlkAcilis>();
        _p.Engine.Step();
        Assert.Equal(3500, _p.Store.GetInt("Currency"));
        Assert.Equal("ROAD MAX", _p.Store.GetString("plate0-VW-Golf(Clone)"));
        // The scope's engine does not rethrow exceptions, so a null reference inside the step
        // would pass unnoticed without this count.
        Assert.Equal(0, _p.Engine.ExceptionCount);
    }
}

public sealed class FirstLaunchOverProgressTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Each row damages the mark in its own way. The name is handed to the test as the reason shown
    /// when the log check fails.
    /// </summary>
    public static TheoryData<string, Action<Velorin.Platform.Prefs.PreferenceStore>> Unreadable => new()
    {
        { "missing", s => s.DeleteKey("ilkAcilis") },
        { "text in an int row", s => s.SetString("ilkAcilis", "yes") },
        { "float in an int row", s => s.SetFloat("ilkAcilis", 1f) },
        { "zero", s => s.SetInt("ilkAcilis", 0) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_first_launch_mark_over_a_real_profile_is_repaired_and_nothing_is_reset(string why, Action<Velorin.Platform.Prefs.PreferenceStore> spoil)
    {
        _p.Store.SetInt("Currency", 987654);
        _p.Store.SetInt("Token", 9);
        _p.Store.SetString("plate0-VW-Golf(Clone)", "MINE");
        _p.Store.SetInt("ilkAcilis", 1);
        // Spoiling comes after the valid mark is stored, otherwise the 1 would overwrite the
        // damage.
        spoil(_p.Store);

        var step = new SceneObject("FirstLaunch").AddComponent<MZ_IlkAcilis>();
        _p.Engine.Step();

        Assert.Equal(987654, _p.Store.GetInt("Currency"));
        Assert.Equal(9, _p.Store.GetInt("Token"));
        Assert.Equal("MINE", _p.Store.GetString("plate0-VW-Golf(Clone)"));
        Assert.Equal(1, _p.Store.GetInt("ilkAcilis"));
        Assert.True(_p.Log.ContainsText("holds progress"), why);
        // The mark has been repaired to 1 by now, so a further direct run has nothing to do and
        // returns false.
        Assert.False(step.Run());
    }

    /// <summary>
    /// Two rows store 0, which shows that the presence of the key counts and not its value. The key
    /// found must come back as the evidence.
    /// </summary>
    [Theory]
    [InlineData("EXP", 0)]
    [InlineData("Token", 0)]
    [InlineData("7-Audi-Q7(Clone)Owned", 1)]
    [InlineData("10-Audi-R8(Clone)SpeedLevel", 3)]
    public void Any_progress_key_alone_marks_the_profile_as_not_new(string key, int value)
    {
        _p.Store.SetInt(key, value);
        Assert.True(MZ_IlkAcilis.HoldsProgress(out var evidence));
        Assert.Equal(key, evidence);
        new SceneObject("FirstLaunch").AddComponent<MZ_IlkAcilis>();
        _p.Engine.Step();
        Assert.False(_p.Store.HasKey("Currency") && key != "Currency");
    }

    [Fact]
    public void Run_setup_and_option_keys_alone_do_not_count_as_progress()
    {
        _p.Store.SetInt("SelectedModeIndex", 2);
        _p.Store.SetInt("Bloom", 1);
        Assert.False(MZ_IlkAcilis.HoldsProgress(out _));
    }
}
