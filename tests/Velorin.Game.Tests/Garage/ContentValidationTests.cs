/*
 * Checks how authored JSON is validated: a fault costs the smallest part that can be given up, and
 * the log says where it was. A bad car, wheel or mission keeps its index but becomes unusable, a
 * bad multiplier returns to its built-in value, and an oversized file is refused whole. Each test
 * writes its file into the temporary content folder first and then reads Instance, which loads it.
 * Start-up stops when no usable car is left.
 */
using System.Text;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

/// <summary>One bad entry in authored content costs only that entry, with its file and path in the log.</summary>
public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// The profile scope also supplies the log these tests search. It is created before the content
    /// scope and released after it.
    /// </summary>
    readonly ProfileScope _p = new();
    readonly ContentScope _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _p.Dispose();
    }

    /// <summary>
    /// Valid neighbours for the faulty entry. They sit on both sides of it, so a loader that stops
    /// at the first fault or shifts the later entries is caught.
    /// </summary>
    const string Good0 = "{\"playerCar\": \"0-VW-Golf\", \"maxSpeed\": 190, \"maxHandling\": 45, \"maxBraking\": 50, \"unlocked\": true, \"price\": 0, \"exp\": 0}";
    const string Good2 = "{\"playerCar\": \"2-BMW-1.18\", \"maxSpeed\": 210, \"maxHandling\": 52, \"maxBraking\": 55, \"price\": 20000, \"exp\": 3}";

    /// <summary>
    /// Two kinds of fault are covered. A value that does not fit the field's type, such as text or
    /// 1e12 in an int, is logged by its JSON path; a value that parses but breaks a rule, such as
    /// level 23, is logged by field name and number.
    /// </summary>
    [Theory]
    [InlineData("\"price\": \"abc\"", "$.cars[1].price")]
    [InlineData("\"price\": 1e12", "$.cars[1].price")]
    [InlineData("\"price\": -5", "\"price\" -5 is negative")]
    [InlineData("\"exp\": 23", "\"exp\" 23 is not a level")]
    [InlineData("\"exp\": -1", "\"exp\" -1 is not a level")]
    [InlineData("\"maxSpeed\": 100000", "\"maxSpeed\" 100000")]
    [InlineData("\"maxHandling\": -3", "\"maxHandling\" -3")]
    [InlineData("\"playerCar\": null", "\"playerCar\" is missing")]
    public void A_bad_car_entry_is_locked_alone_and_logged_with_its_file_and_path(string badField, string logged)
    {
        // The bad field is appended to an otherwise complete entry, so its name appears twice, as
        // with price 12000 followed by price -5. The test relies on the later one taking effect.
        _content.Write(VL_PlayerCars.ResourcePath,
            $"{{\"cars\": [{Good0}, {{\"playerCar\": \"1-Audi-A3\", \"maxSpeed\": 200, \"maxHandling\": 48, \"maxBraking\": 52, \"price\": 12000, \"exp\": 1, {badField}}}, {Good2}]}}");
        var cars = VL_PlayerCars.Instance.cars;
        Assert.Equal(3, cars.Length);
        Assert.True(cars[0].Usable && cars[2].Usable);
        Assert.Equal(20000, cars[2].price);
        Assert.False(cars[1].Usable);
        Assert.False(cars[1].unlocked);
        // A locked entry gets the highest int as its price, so it can't pass for a free or cheap
        // car. Its speed is also brought into range, even when the file said 100000.
        Assert.Equal(int.MaxValue, cars[1].price);
        Assert.InRange(cars[1].maxSpeed, 1f, Cars.MaxSpeedLimit);
        // Exactly one log entry may mention this car, so a single fault is not reported twice.
        var line = Assert.Single(_p.Log.Entries, e => e.Message.Contains("$.cars[1]", StringComparison.Ordinal));
        Assert.Contains(VL_PlayerCars.ResourcePath, line.Message, StringComparison.Ordinal);
        Assert.Contains(logged, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_wheel_price_locks_only_that_wheel()
    {
        _content.Write(VL_Wheels.ResourcePath, "{\"wheels\": [{\"wheel\": \"Wheel_0\", \"unlocked\": true}, {\"wheel\": \"Wheel_1\", \"price\": -1}, {\"wheel\": \"Wheel_2\", \"price\": 9}]}");
        var wheels = VL_Wheels.Instance.wheels;
        // A missing price reads as 0, which suits the free first wheel; -1 becomes int.MaxValue,
        // and 9 passes unchanged.
        Assert.Equal([0, int.MaxValue, 9], wheels.Select(w => w.price));
        Assert.Equal("Wheel_1", wheels[1].wheel);
        Assert.Contains(_p.Log.Entries, e => e.Message.Contains("VL_Assets/VL_Wheels, $.wheels[1]", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_over_the_size_limit_and_lists_over_the_entry_limit_are_refused_with_a_message()
    {
        // The text is plain ASCII, so its length equals its size in bytes. The closing empty
        // object follows the last comma and keeps the JSON valid, which leaves the size as the
        // reason for the refusal.
        var big = new StringBuilder("{\"wheels\": [");
        while (big.Length <= ContentFile.MaxBytes) big.Append("{\"wheel\": \"Wheel_1\", \"price\": 5},");
        big.Append("{}]}");
        _content.Write(VL_Wheels.ResourcePath, big.ToString());
        Assert.Empty(VL_Wheels.Instance.wheels);
        Assert.Contains(_p.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("MiB a content file may be", StringComparison.Ordinal));

        // Too many entries are treated more mildly than too many bytes: the list is cut at
        // MaxEntries and the rest is ignored.
        var many = string.Join(",", Enumerable.Repeat(Good2, VL_PlayerCars.MaxEntries + 50));
        _content.Write(VL_PlayerCars.ResourcePath, "{\"cars\": [" + many + "]}");
        Assert.Equal(VL_PlayerCars.MaxEntries, VL_PlayerCars.Instance.cars.Length);
        Assert.Contains(_p.Log.Entries, e => e.Message.Contains($"only the first {VL_PlayerCars.MaxEntries} are read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalogue_with_no_usable_car_stops_start_up_with_a_clear_message()
    {
        // The two cars fail for different reasons, one for a price that is text and the other for
        // a name that matches no known car.
        _content.Write(VL_PlayerCars.ResourcePath, "{\"cars\": [{\"playerCar\": \"0-VW-Golf\", \"price\": \"abc\"}, {\"playerCar\": \"no-such-car\", \"maxSpeed\": 100}]}");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The profile goes inside the content folder so that it is deleted along with it. The
        // frame limit ends the run even if start-up wrongly succeeds.
        int code = GameLauncher.RunFromCommandLine(["--headless", "--frames", "20", "--scene", "1", "--profile", Path.Combine(_content.Root, "profile")], stdout, stderr);
        Assert.Equal(GameLauncher.ExitContentError, code);
        Assert.Contains("has no usable car", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal("", stdout.ToString());
    }

    [Theory]
    [InlineData("\"coin\": -500")]
    [InlineData("\"coin\": \"lots\"")]
    [InlineData("\"timeAttackTime\": 0")]
    [InlineData("\"timeAttackDistance\": -1000")]
    public void A_bad_mission_cannot_be_started_and_the_others_stay(string badField)
    {
        const string m0 = "{\"missionTitle\": \"时间赛\", \"name\": \"a\", \"description\": \"b\", \"timeAttackDistance\": 1000, \"timeAttackTime\": 60, \"coin\": 500}";
        // As with the cars, the bad field repeats a name already in the entry and must override
        // it.
        string m1 = "{\"missionTitle\": \"时间赛\", \"name\": \"c\", \"description\": \"d\", \"timeAttackDistance\": 1000, \"timeAttackTime\": 60, \"coin\": 500, " + badField + "}";
        const string m2 = "{\"missionTitle\": \"加分赛\", \"name\": \"e\", \"description\": \"f\", \"comboPiece\": 3, \"comboTime\": 90, \"coin\": 800}";
        _content.Write(CarrierMissions.ResourcePath, $"{{\"missions\": [{m0}, {m1}, {m2}]}}");
        var ms = CarrierMissions.Instance.missions;
        Assert.True(CarrierMissions.IsKind(ms[0].missionTitle));
        // A rejected mission loses its recognised title, and that is what keeps it from being
        // started. It stays in the list, so the third mission is still at index 2.
        Assert.False(CarrierMissions.IsKind(ms[1].missionTitle));
        Assert.Equal(800, ms[2].coin);
        Assert.Contains(_p.Log.Entries, e => e.Message.Contains(CarrierMissions.ResourcePath + ", $.missions[1]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case fits in an int and is positive, so it is refused for being too large a
    /// multiplier, not for its type or sign.
    /// </summary>
    [Theory]
    [InlineData("-100")]
    [InlineData("\"abc\"")]
    [InlineData("1e12")]
    [InlineData("2000000")]
    public void A_bad_multiplier_falls_back_to_its_built_in_value_and_the_rest_is_read(string value)
    {
        _content.Write(VL_VelorinProperties.ResourcePath, "{\"_minimumSpeedForGainScore\": 70, \"_totalDistanceMoneyMP\": " + value + ", \"_totalNearMissMoneyMP\": 30}");
        var p = VL_VelorinProperties.Instance;
        // Compared with a fresh instance instead of a fixed number, so changing the built-in value
        // does not break the test. The fields before and after the bad one must still come from
        // the file.
        Assert.Equal(new VL_VelorinProperties()._totalDistanceMoneyMP, p._totalDistanceMoneyMP);
        Assert.Equal(70, p._minimumSpeedForGainScore);
        Assert.Equal(30, p._totalNearMissMoneyMP);
        Assert.Contains(_p.Log.Entries, e => e.Message.Contains(VL_VelorinProperties.ResourcePath + ", $._totalDistanceMoneyMP", StringComparison.Ordinal));
    }
}
