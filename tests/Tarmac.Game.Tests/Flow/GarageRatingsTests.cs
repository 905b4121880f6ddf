
namespace Tarmac.Game.Tests.Flow;

/// <summary>The garage's bars come from driving the cars, never from typing them in.</summary>
[Collection("game")]
public class GarageRatingsTests
{
    private static CarMeasure M(float top, float to100, float brake, float boost) => new("t", top, to100, brake, boost);

    [Fact]
    public void Each_measure_is_scaled_over_the_list_best_100_worst_20()
    {
        CarRatings[] r = CarTrials.Rate([M(100, 3, 40, 0), M(150, 6, 50, 5), M(200, 9, 60, 10), M(125, 9, 45, 0)]);
        Assert.Equal(new CarRatings(Speed: 20, Engine: 100, Break: 100, Nitro: 20), r[0]);   // slowest, quickest off the line, shortest stop
        Assert.Equal(new CarRatings(Speed: 60, Engine: 60, Break: 60, Nitro: 60), r[1]);
        Assert.Equal(new CarRatings(Speed: 100, Engine: 20, Break: 20, Nitro: 100), r[2]);
        Assert.Equal(new CarRatings(Speed: 40, Engine: 20, Break: 80, Nitro: 20), r[3]);
        // A car that never stops (no finite distance) is the worst brake; all alike is full marks.
        CarRatings[] odd = CarTrials.Rate([M(100, 5, float.PositiveInfinity, 2), M(100, 5, 50, 2)]);
        Assert.Equal(new CarRatings(100, 100, 20, 100), odd[0]);
        Assert.Equal(new CarRatings(100, 100, 100, 100), odd[1]);
    }

    [Fact]
    public void The_menu_shows_the_ratings_that_the_cars_drive()
    {
        string[] templates = GarageRatings.CarTemplates(Game.ContentDir);
        Assert.Equal(["template:cars/coupe", "template:cars/hatch", "template:cars/pickup", "template:cars/muscle",
                      "template:cars/rally", "template:cars/racer"], templates);
        CarMeasure[] measures = GarageRatings.MeasureAll(Game.ContentDir, templates);
        CarRatings[] measured = CarTrials.Rate(measures);

        using var host = Game.Start(0);
        host.Frames(1);
        CarPrefab[] list = host.ActiveScene!.FindComponent<Car_Select>()!.Car_prefabs;
        CarRatings[] shown = [.. list.Select(p => new CarRatings(p.Speed, p.Engine, p.Break, p.Nitro))];
        string table = string.Join("\n", measures.Select((m, i) => $"{m} -> {measured[i]}"));
        Assert.True(measured.SequenceEqual(shown),
            "the garage's bars differ from how the cars drive; run `dotnet run --project src/Tarmac.Desktop -- rate-cars --write`\n" + table);
        // Every car really drives: it reaches 100 and stops again within a sane distance.
        Assert.All(measures, m => Assert.True(m.TimeTo100 < 60f && float.IsFinite(m.BrakeDistance) && m.TopSpeed > 100f, m.ToString()));
    }
}
