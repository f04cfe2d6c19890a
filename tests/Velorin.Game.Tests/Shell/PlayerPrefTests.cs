/*
 * Checks PlayerPref and PlayerPref1 against the store beneath them, which ProfileScope exposes as
 * Store. Tests often write through one side and read through the other, so the stored key and form
 * are pinned as well as the returned value. A read can also write: a getter given a default stores
 * it when the key is missing, and later assertions build on that. Objects are kept as JSON text
 * under their key plus "class".
 */
using Velorin.Game.Shell;
using Velorin.Game.Tests.Garage;

namespace Velorin.Game.Tests.Shell;

public sealed class PlayerPrefTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Mixes public fields, an array and a property, so a round trip shows that all three kinds are
    /// serialised.
    /// </summary>
    public sealed class Car
    {
        public string name = "";
        public int level;
        public float[] camber = [];
        public string Note { get; set; } = "";
    }

    [Fact]
    public void Reads_without_default_write_nothing_and_with_default_write_it()
    {
        Assert.Equal(0, PlayerPref.GetInt("Currency"));
        Assert.False(PlayerPref.HasKey("Currency"));

        // This read stores its default, which is why the later read with default 9 still returns
        // 5.
        Assert.Equal(5, PlayerPref.GetInt("Currency", 5));
        Assert.Equal(5, _p.Store.GetInt("Currency"));
        Assert.Equal(5, PlayerPref.GetInt("Currency", 9));

        Assert.Equal("", PlayerPref.GetString("s"));
        Assert.Equal("d", PlayerPref.GetString("s", "d"));
        Assert.Equal("d", _p.Store.GetString("s"));
        Assert.Equal(0f, PlayerPref.GetFloat("f"));
        Assert.Equal(2.5f, PlayerPref.GetFloat("f", 2.5f));
        Assert.Equal(2.5f, _p.Store.GetFloat("f"));
        Assert.False(PlayerPref.GetBool("b"));
        Assert.False(PlayerPref.HasKey("b"));
        // The read without a default left the key absent, so true applies here and is stored as
        // the int 1.
        Assert.True(PlayerPref.GetBool("b", true));
        Assert.Equal(1, _p.Store.GetInt("b"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Bool_reads_true_only_for_exactly_one(int stored, bool expected)
    {
        PlayerPref.SetInt("x", stored);
        Assert.Equal(expected, PlayerPref.GetBool("x"));
        // The default is the opposite of the expected result, so falling back to it although the
        // key exists would fail. For a stored 2 the default is true and the answer must be false.
        Assert.Equal(expected, PlayerPref1.GetBool("x", !expected));
    }

    [Fact]
    public void SetBool_stores_an_int()
    {
        PlayerPref.SetBool("x", true);
        Assert.Equal(1, PlayerPref.GetInt("x"));
    }

    [Fact]
    public void Objects_live_under_the_key_with_class_suffix()
    {
        var v = new Car { name = "golf", level = 3, camber = [0.5f, 1f], Note = "n" };
        PlayerPref.SetClass("car", v);

        Assert.False(PlayerPref.HasKey("car"));
        Assert.True(PlayerPref.HasKey("carclass"));

        var read = PlayerPref.GetClass<Car>("car");
        Assert.NotNull(read);
        Assert.Equal(("golf", 3, "n"), (read.name, read.level, read.Note));
        Assert.Equal([0.5f, 1f], read.camber);
        Assert.True(_p.Log.ContainsText("\"name\":\"golf\""));

        // DeleteKey removes exactly the key it is given. The object stays, because its entry is
        // "carclass".
        PlayerPref.DeleteKey("car");
        Assert.True(PlayerPref.HasKey("carclass"));
    }

    [Fact]
    public void GetClass_with_default_returns_stored_or_stores_the_default()
    {
        PlayerPref.SetClass("car", new Car { name = "stored" });
        // The raw text is kept for comparison, since an existing entry must not be rewritten when
        // a default is passed.
        string before = _p.Store.GetString("carclass");
        Assert.Equal("stored", PlayerPref.GetClass("car", new Car { name = "d" }).name);
        Assert.Equal(before, _p.Store.GetString("carclass"));

        var d = new Car { name = "d", level = 2 };
        // The caller gets its own instance back, not a deserialised copy, while the stored JSON
        // supplies the level 2 read next.
        Assert.Same(d, PlayerPref1.GetClass("other", d));
        Assert.Equal(2, PlayerPref.GetClass<Car>("other")!.level);
        Assert.Null(PlayerPref.GetClass<Car>("never"));
        Assert.False(PlayerPref.HasKey("neverclass"));
    }

    [Fact]
    public void Corrupt_object_entry_is_logged_kept_and_reads_the_default()
    {
        // Unreadable text differs from a missing key: the default is returned but not stored, so
        // the broken entry stays as it was. GetClassValues leaves its target untouched.
        _p.Store.SetString("carclass", "{not json");
        var d = new Car { name = "d" };
        Assert.Null(PlayerPref.GetClass<Car>("car"));
        Assert.Same(d, PlayerPref.GetClass("car", d));
        var target = new Car { name = "kept" };
        PlayerPref.GetClassValues("car", target);
        Assert.Equal("kept", target.name);
        Assert.Equal("{not json", _p.Store.GetString("carclass"));
        Assert.True(_p.Log.ContainsText("carclass does not hold a valid Car"));
    }

    [Fact]
    public void GetClassValues_overwrites_only_the_stored_fields()
    {
        // The JSON has no name, so "mine" survives while level goes from 1 to 4.
        _p.Store.SetString("carclass", "{\"level\":4,\"Note\":\"x\"}");
        var target = new Car { name = "mine", level = 1 };
        PlayerPref.GetClassValues("car", target);
        Assert.Equal(("mine", 4, "x"), (target.name, target.level, target.Note));

        var untouched = new Car { level = 9 };
        PlayerPref.GetClassValues("absent", untouched);
        Assert.Equal(9, untouched.level);
    }

    [Fact]
    public void DeleteAll_empties_the_store()
    {
        PlayerPref.SetInt("a", 1);
        // Written through PlayerPref1 but cleared through PlayerPref, which shows that both work
        // on the same store.
        PlayerPref1.SetString("b", "x");
        PlayerPref.DeleteAll();
        Assert.Empty(_p.Store.Keys);
    }
}
