/*
 * Pins the exact text of the profile keys, since a key spelled differently would no longer find
 * values already stored under the old spelling. The tests compare built keys with literal strings,
 * repeat one under another culture, and check the order and uniqueness of the car template and
 * snapshot lists.
 */
using System.Globalization;
using Velorin.Game.Garage;

namespace Velorin.Game.Tests.Profile;

public sealed class ProfileKeysTests
{
    const string N = "0-VW-Golf(Clone)";

    /// <summary>
    /// Parts are joined without a separator, so camber 0.5 and 1 give "0.51", and a whole float is
    /// written without decimals.
    /// </summary>
    public static TheoryData<string, string> PerCarKeys => new()
    {
        { ProfileKeys.CarKey("0-VW-Golf"), N },
        { ProfileKeys.Owned(N), "0-VW-Golf(Clone)Owned" },
        { ProfileKeys.SpeedLevel(N), "0-VW-Golf(Clone)SpeedLevel" },
        { ProfileKeys.Plate(N), "plate0-VW-Golf(Clone)" },
        { ProfileKeys.BodyColor(N), "0-VW-Golf(Clone)BodyColor" },
        { ProfileKeys.OwnedColor(N, "Darkblue"), "0-VW-Golf(Clone)OwnedColorDarkblue" },
        { ProfileKeys.OwnedWheel(N, 10), "0-VW-Golf(Clone)OwnedWheel10" },
        { ProfileKeys.OwnedCamber(N, 0.5f, 1f), "0-VW-Golf(Clone)OwnedCamber0.51" },
        { ProfileKeys.OwnedCamber(N, 0.2f, 0.35f), "0-VW-Golf(Clone)OwnedCamber0.20.35" },
        { ProfileKeys.OwnedSusp(N, 0.1f, -0.05f), "0-VW-Golf(Clone)OwnedSusp0.1-0.05" },
        { ProfileKeys.Snapshot.Key(N, ProfileKeys.Snapshot.FrontCamber), "0-VW-Golf(Clone)_FrontCamber" },
        { ProfileKeys.Snapshot.Key(N, ProfileKeys.Snapshot.Nos), "0-VW-Golf(Clone)NOS" },
    };

    [Theory]
    [MemberData(nameof(PerCarKeys))]
    public void Per_car_keys_are_plain_concatenations(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Float_texts_do_not_follow_the_thread_culture()
    {
        // German formatting writes a decimal comma, so a key built with the thread's culture would
        // end in "0,51". The finally block puts the culture back even when the assertion fails, so
        // code running later on this thread is unaffected.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0-VW-Golf(Clone)OwnedCamber0.51", ProfileKeys.OwnedCamber(N, 0.5f, 1f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Car_templates_are_the_thirteen_indexed_names_in_order()
    {
        Assert.Equal(13, ProfileKeys.CarTemplateNames.Count);
        // The number before the dash must equal the list position, so inserting or reordering a
        // template breaks this.
        for (int i = 0; i < 13; i++) Assert.StartsWith(i + "-", ProfileKeys.CarTemplateNames[i]);
        Assert.Equal("2-BMW-1.18", ProfileKeys.CarTemplateNames[2]);
        Assert.Equal("12-Lamborghini", ProfileKeys.CarTemplateNames[12]);
    }

    [Fact]
    public void Snapshot_order_has_every_setting_once()
    {
        var order = ProfileKeys.Snapshot.Order;
        Assert.Equal(26, order.Count);
        // Equal total and distinct counts prove that no suffix is repeated, as two settings
        // sharing one would overwrite each other.
        Assert.Equal(order.Count, order.Select(o => o.Suffix).Distinct().Count());
        Assert.Equal((ProfileKeys.Snapshot.FrontCamber, ProfileValueKind.Float), order[0]);
        Assert.Equal((ProfileKeys.Snapshot.DrivetrainMode, ProfileValueKind.Text), order[11]);
        Assert.Equal((ProfileKeys.Snapshot.ClutchMargin, ProfileValueKind.Bool), order[^1]);
    }
}
