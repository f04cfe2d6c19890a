/*
 * Checks how an ObjectPool fills, grows, hands out and takes back scene objects. Each test gets
 * its pool from MakePool, which steps the engine once so that the pool has filled itself before
 * anything is asserted. Engine and log belong to one ProfileScope, and xUnit creates and disposes
 * a new test class instance for every test, so no pool carries over.
 */
using Velorin.Game.Shell;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Shell;

public sealed class Spark : Behaviour
{
    /// <summary>
    /// Counts activations, so a test can tell a copy enabled once on being handed out from one that
    /// was already enabled while it was made.
    /// </summary>
    public int Enables;
    protected override void OnEnable() => Enables++;
}

public sealed class ObjectPoolTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    ObjectPool MakePool(SceneObject? template, int size = 10)
    {
        var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
        pool.templateObject = template;
        pool.poolSize = size;
        // The copies are expected right after this step, so template and size have to be set
        // before it.
        _p.Engine.Step();
        return pool;
    }

    static SceneObject SparkTemplate()
    {
        var t = SceneObject.CreateTemplate("Spark");
        t.AddComponent<Spark>();
        return t;
    }

    [Fact]
    public void Start_makes_inactive_copies_under_the_pool()
    {
        var pool = MakePool(SparkTemplate());
        Assert.Equal(10, pool.IdleCount);
        var t = pool.SceneObject.Transform;
        var children = Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject).ToList();
        Assert.Equal(10, children.Count);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.All(children, c => Assert.Equal("Spark(Clone)", c.Name));
    }

    [Fact]
    public void Eleventh_request_refills_to_twenty_copies_with_nine_idle()
    {
        // Ten requests empty the pool; the eleventh makes ten more and takes one, leaving 20 - 11
        // = 9 idle.
        var pool = MakePool(SparkTemplate());
        var handed = Enumerable.Range(0, 11).Select(_ => pool.GetObjectFromPool()!).ToList();

        Assert.Equal(20, pool.CreatedCount);
        Assert.Equal(20, pool.SceneObject.Transform.ChildCount);
        Assert.Equal(9, pool.IdleCount);
        Assert.Equal(11, handed.Distinct().Count());
        Assert.All(handed, o => Assert.True(o.ActiveSelf));
        Assert.All(handed, o => Assert.Equal(1, o.GetComponent<Spark>()!.Enables));
    }

    [Fact]
    public void Requests_are_first_in_first_out_and_returns_go_to_the_back()
    {
        var pool = MakePool(SparkTemplate(), size: 2);
        var a = pool.GetObjectFromPool(false)!;
        Assert.False(a.ActiveSelf);
        // The queue goes from [b] to [b, a], and the second return must add nothing. A duplicate
        // entry would surface at the last assertion, where a would come out instead of stranger.
        pool.ReturnObjectToPool(a);
        pool.ReturnObjectToPool(a);
        var b = pool.GetObjectFromPool()!;
        Assert.NotSame(a, b);
        Assert.Same(a, pool.GetObjectFromPool());
        Assert.Equal(2, pool.CreatedCount);

        var stranger = new SceneObject("Stranger");
        pool.ReturnObjectToPool(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.Same(stranger, pool.GetObjectFromPool());
    }

    [Fact]
    public void Missing_template_logs_the_pool_and_requests_return_null()
    {
        var pool = MakePool(null);
        Assert.True(_p.Log.ContainsText("Object pool Pool has no template object"));
        Assert.Null(pool.GetObjectFromPool());
        Assert.True(_p.Log.ContainsText("Object pool Pool was asked for an object but has no template object."));
        Assert.Equal(0, _p.Engine.ExceptionCount);
    }
}
