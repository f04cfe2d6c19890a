using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

public sealed class FirstLaunchTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    (MZ_IlkAcilis step, SceneObject tutorial) OpenShowroom()
    {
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
        Assert.Equal(0, _p.Engine.ExceptionCount);
    }
}
