/*
 * Tests the car and wheel catalogues, first as shipped and then with missing or damaged files.
 * AuthoredCatalogueTests reads the real content and holds it to rules of order, price and level.
 * BrokenCatalogueTests writes its own JSON through ContentScope before the first use of Instance,
 * because a catalogue is read once and then kept. Bad files must give an empty list and a logged
 * error, not an exception.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

public sealed class AuthoredCatalogueTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    [Fact]
    public void Car_catalogue_has_the_thirteen_templates_in_order()
    {
        var cars = VL_PlayerCars.Instance.cars;
        Assert.Equal(ProfileKeys.CarTemplateNames, cars.Select(c => c.playerCar));
        // The same object must come back on a second access, so callers share one loaded
        // catalogue.
        Assert.Same(VL_PlayerCars.Instance, VL_PlayerCars.Instance);
        // The key is the template name plus "(Clone)", the name an instantiated copy carries, as
        // the template test below also shows.
        Assert.Equal("0-VW-Golf(Clone)", cars[0].CarKey);
    }

    [Fact]
    public void Only_the_first_car_is_free_and_the_rest_climb_in_price_level_and_figures()
    {
        var cars = VL_PlayerCars.Instance.cars;
        Assert.True(cars[0].unlocked);
        Assert.Equal(0, cars[0].price);
        Assert.Equal(0, cars[0].exp);
        for (int i = 1; i < cars.Length; i++)
        {
            var (prev, car) = (cars[i - 1], cars[i]);
            Assert.False(car.unlocked, car.playerCar);
            // Strictly greater than the car before: two cars with equal prices fail, and so does a
            // new car inserted out of order.
            Assert.True(car.price > prev.price, car.playerCar);
            Assert.True(car.exp > prev.exp, car.playerCar);
            Assert.True(car.maxSpeed > prev.maxSpeed && car.maxHandling > prev.maxHandling && car.maxBraking > prev.maxBraking, car.playerCar);
        }
        // Levels the experience system can reach.
        Assert.InRange(cars[^1].exp, 1, 22);
    }

    [Fact]
    public void Wheel_catalogue_has_a_free_first_wheel_and_priced_others()
    {
        var wheels = VL_Wheels.Instance.wheels;
        Assert.True(wheels.Length >= 11);
        Assert.True(wheels[0].unlocked);
        Assert.Equal(0, wheels[0].price);
        for (int i = 1; i < wheels.Length; i++)
        {
            // The name must match the position, so the wheel at index 3 is "Wheel_3"; reordering
            // the file breaks this.
            Assert.Equal("Wheel_" + i, wheels[i].wheel);
            Assert.False(wheels[i].unlocked);
            Assert.InRange(wheels[i].price, 1500, 15000);
        }
    }

    [Fact]
    public void Car_entry_resolves_its_registered_template()
    {
        // Registered by name before the entry is asked for its template, which is looked up under
        // the car's playerCar name.
        Resources.RegisterTemplate("1-Audi-A3", () => SceneObject.CreateTemplate("1-Audi-A3"));
        var template = VL_PlayerCars.Instance.cars[1].PlayerCarTemplate;
        Assert.NotNull(template);
        Assert.Equal("1-Audi-A3(Clone)", SceneObject.Instantiate(template).Name);
    }
}

public sealed class BrokenCatalogueTests : IDisposable
{
    readonly ProfileScope _p = new();
    readonly ContentScope _content = new();
    /// <summary>
    /// Undone in reverse order of creation: the content folder is restored while the profile scope
    /// is still there.
    /// </summary>
    public void Dispose() { _content.Dispose(); _p.Dispose(); }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"cars\": [ {\"playerCar\": \"0-VW-Golf\", ")]
    [InlineData("{ \"cars\": 5 }")]
    [InlineData("[]")]
    public void Missing_or_broken_car_catalogue_is_empty_with_an_error(string? text)
    {
        // Null writes nothing, and the temp folder starts without catalogues, so this is the
        // missing-file case. The others are cut-off text, a number where the list belongs, and an
        // array as the root.
        if (text != null) _content.Write(VL_PlayerCars.ResourcePath, text);
        Assert.Empty(VL_PlayerCars.Instance.cars);
        Assert.Contains(_p.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("VL_Assets/VL_PlayerCars"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ wheels: ")]
    public void Missing_or_broken_wheel_catalogue_is_empty_with_an_error(string? text)
    {
        if (text != null) _content.Write(VL_Wheels.ResourcePath, text);
        Assert.Empty(VL_Wheels.Instance.wheels);
        Assert.Contains(_p.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("VL_Assets/VL_Wheels"));
    }

    [Fact]
    public void Null_entries_keep_indices_and_are_not_free()
    {
        // The null must keep its slot: if it were dropped, "1-Audi-A3" would slide from index 1 to
        // 0. The slot is filled with a locked entry priced at 1 or more, so an empty entry cannot
        // be had for free.
        _content.Write(VL_PlayerCars.ResourcePath, "{ \"cars\": [ null, {\"playerCar\": \"1-Audi-A3\", \"price\": 5} ], \"bombedVehicleForBombMode\": null }");
        var cars = VL_PlayerCars.Instance.cars;
        Assert.Equal(2, cars.Length);
        Assert.Equal("1-Audi-A3", cars[1].playerCar);
        Assert.False(cars[0].unlocked);
        Assert.True(cars[0].price >= 1);
        Assert.Null(cars[0].PlayerCarTemplate);
        Assert.Equal("", VL_PlayerCars.Instance.bombedVehicleForBombMode);
    }
}
