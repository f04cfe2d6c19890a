/*
 * Fixes how ProfileStore encodes colours and bools and how it reads absent or malformed entries.
 * The tests write through one side, either ProfileStore or the scope's underlying store, and often
 * read through the other, so the stored form itself is checked as well as the round trip.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Profile;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own scope and disposes it afterwards.
    /// </summary>
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The text encodes 17 bytes: one kind byte, which is 0, then four little-endian floats of four
    /// bytes. Base64 turns 17 bytes into 24 characters including the padding. A 1f is the bytes 00
    /// 00 80 3F, which is why red alone starts "AAAAgD8".
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "AAAAgD8AAAAAAAAAAAAAgD8=")]
    [InlineData(0f, 0f, 0f, 0f, "AAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData(1f, 1f, 1f, 1f, "AAAAgD8AAIA/AACAPwAAgD8=")]
    public void Colour_is_stored_as_base64_float_array(float r, float g, float b, float a, string expected)
    {
        ProfileStore.SetColor("car", new Color(r, g, b, a));
        var text = _p.Store.GetString("car");
        Assert.Equal(expected, text);
        Assert.Equal(24, text.Length);
        Assert.Equal(new Color(r, g, b, a), ProfileStore.GetColor("car"));
    }

    [Fact]
    public void Colour_survives_reopening_the_profile()
    {
        var c = new Color(0.1f, 0.25f, 0.9f, 0.5f);
        ProfileStore.SetColor("x", c);
        _p.Reopen();
        Assert.Equal(c, ProfileStore.GetColor("x", Color.White));
    }

    public static TheoryData<string, string> BadColours => new()
    {
        // 16 bytes: one short of kind + four floats.
        { Convert.ToBase64String(new byte[16]), "Corrupt preference file for k" },
        { "not base64 at all!", "Corrupt preference file for k" },
        { "", "Corrupt preference file for k" },
        // Kind 7 (colour) with four floats: right length, wrong kind.
        { Convert.ToBase64String([7, 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0x3F]), "k is not a Float array" },
    };

    [Theory]
    [MemberData(nameof(BadColours))]
    public void Bad_colour_entry_is_logged_and_reads_clear_even_with_a_default(string stored, string logLine)
    {
        // The default passed here is white, yet clear must come back: the default serves absent
        // keys only, and a damaged entry does not count as absent.
        _p.Store.SetString("k", stored);
        Assert.Equal(Color.Clear, ProfileStore.GetColor("k", Color.White));
        Assert.True(_p.Log.Contains(logLine), string.Join("\n", _p.Log.Messages));
        Assert.Equal(Color.Clear, ProfileStore.GetColor("k"));
    }

    [Fact]
    public void Absent_colour_reads_the_default_without_a_log_line()
    {
        Assert.Equal(Color.White, ProfileStore.GetColor("none", Color.White));
        Assert.Equal(Color.Clear, ProfileStore.GetColor("none"));
        Assert.DoesNotContain(_p.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Array_of_fewer_than_four_floats_reads_clear()
    {
        // The kind is right but only three channels are present, and again the white default is
        // not used.
        _p.Store.SetString("k", ProfileStore.EncodeFloatArray([1f, 1f, 1f]));
        Assert.Equal(Color.Clear, ProfileStore.GetColor("k", Color.White));
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Stored_int_reads_as_true_only_when_exactly_one(int stored, bool fallback, bool expected)
    {
        // The fallback is the opposite of the expected result in each row, so returning it for a
        // key that exists would fail the test. Values 2 and -1 read as false.
        _p.Store.SetInt("b", stored);
        Assert.Equal(expected, ProfileStore.GetBool("b"));
        Assert.Equal(expected, ProfileStore.GetBool("b", fallback));
    }

    [Fact]
    public void Bool_is_written_as_one_or_zero_and_absent_reads_the_default()
    {
        ProfileStore.SetBool("t", true);
        ProfileStore.SetBool("f", false);
        Assert.Equal(1, _p.Store.GetInt("t"));
        Assert.Equal(0, _p.Store.GetInt("f"));
        Assert.False(ProfileStore.GetBool("none"));
        Assert.True(ProfileStore.GetBool("none", true));
        Assert.False(ProfileStore.HasKey("none"));
    }

    [Fact]
    public void Reads_with_a_default_do_not_write_it()
    {
        Assert.Equal(7, ProfileStore.GetInt("i", 7));
        Assert.Equal(1.5f, ProfileStore.GetFloat("f", 1.5f));
        Assert.Equal("d", ProfileStore.GetString("s", "d"));
        // Asking again without a default shows that the earlier 7 was not remembered.
        Assert.Equal(0, ProfileStore.GetInt("i"));
        Assert.Equal("", ProfileStore.GetString("s"));
        Assert.Empty(_p.Store.Keys);
    }

    [Fact]
    public void Shop_ownership_counts_by_existence_even_when_stored_as_zero()
    {
        var n = ProfileKeys.CarKey("0-VW-Golf");
        // A stored 0 still means owned, because ownership is tested with HasKey and not by value.
        // Writing 0 would therefore not take a wheel away.
        _p.Store.SetInt(ProfileKeys.OwnedWheel(n, 3), 0);
        Assert.True(ProfileStore.HasKey("0-VW-Golf(Clone)OwnedWheel3"));
        Assert.False(ProfileStore.HasKey(ProfileKeys.OwnedWheel(n, 4)));
    }
}
