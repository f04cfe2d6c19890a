/*
 * Covers two kinds of singleton: Singleton, which constructs a plain object on first use of
 * Instance, and SceneSingleton, whose instance is a component living in the scene. Plain instances
 * outlive a test, so each plain test has its own nested type and counter. The scene tests take an
 * engine from ProfileScope and step it to let duplicates and destroyed objects be dealt with.
 */
using Velorin.Game.Shell;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Shell;

public sealed class SingletonTests
{
    sealed class Hidden : Singleton<Hidden>
    {
        public static int Made;
        /// <summary>
        /// Private by default, so the base class cannot create it through a new() constraint.
        /// </summary>
        Hidden() { Made++; }
    }

    sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;
        FailsOnce()
        {
            // The counter rises before the throw, so the failed attempt counts too: attempt 1
            // throws and attempt 2 succeeds.
            if (++Attempts == 1) throw new InvalidOperationException("first try fails");
        }
    }

    [Fact]
    public void Instance_is_made_once_through_a_non_public_constructor()
    {
        var a = Hidden.Instance;
        Assert.Same(a, Hidden.Instance);
        Assert.Equal(1, Hidden.Made);
    }

    [Fact]
    public void Failing_constructor_leaves_it_empty_and_the_next_use_tries_again()
    {
        // Assert.Throws wants this exact type, so an exception wrapped by reflection would fail
        // here.
        var e = Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.Equal("first try fails", e.Message);
        // Asked before Instance is read again, because that read would create the object.
        Assert.False(FailsOnce.HasInstance);
        Assert.NotNull(FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }
}

public sealed class Menu : SceneSingleton<Menu>
{
    public int Updates;
    protected override void OnUpdate() => Updates++;
}

public sealed class SceneSingletonTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    [Fact]
    public void Second_component_destroys_its_own_object_and_the_first_stays()
    {
        var first = new SceneObject("First").AddComponent<Menu>();
        _p.Engine.Step();
        var secondObject = new SceneObject("Second");
        var second = secondObject.AddComponent<Menu>();
        _p.Engine.Step();

        Assert.Same(first, Menu.Instance);
        Assert.True(secondObject.IsDestroyed);
        // The duplicate is gone before its first update, even though the engine was stepped after
        // it was added.
        Assert.Equal(0, second.Updates);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_registered_one_clears_it_for_the_next_scene()
    {
        var first = new SceneObject("First").AddComponent<Menu>();
        Assert.Same(first, Menu.Instance);
        SceneObject.Destroy(first.SceneObject);
        _p.Engine.Step();
        Assert.Null(Menu.Instance);

        var next = new SceneObject("Next").AddComponent<Menu>();
        Assert.Same(next, Menu.Instance);
    }
}
