using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Flow.Garage;

/// <summary>The garage's bars from measurement: which cars the garage lists, their trials, and writing the ratings back into the menu scene.</summary>
public static class GarageRatings
{
    /// <summary>The drivable template of each car of the garage's list, in list order (the showroom model's template without "showroom/").</summary>
    public static string[] CarTemplates(string contentDir)
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = contentDir, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(0);
        Car_Select garage = host.ActiveScene!.FindComponent<Car_Select>() ?? throw new InvalidOperationException("the menu scene has no garage");
        return [.. garage.Car_prefabs.Select(p =>
            p.vehicle?.GetComponent<TemplateInstance>()?.Template?.Reference?.Replace("cars/showroom/", "cars/", StringComparison.Ordinal)
            ?? throw new InvalidOperationException($"garage car '{p.vehicle?.Name}' has no showroom template"))];
    }

    /// <summary>Every listed car driven through its trials (in parallel: each trial has an engine of its own).</summary>
    public static CarMeasure[] MeasureAll(string contentDir, IReadOnlyList<string> templates)
    {
        var measures = new CarMeasure[templates.Count];
        Parallel.For(0, templates.Count, i => measures[i] = CarTrials.Measure(contentDir, templates[i]));
        return measures;
    }

    /// <summary>Writes the ratings into the garage's list of a menu scene file, leaving everything else as it is.</summary>
    public static void Write(string menuFile, IReadOnlyList<CarRatings> ratings)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(menuFile)) ?? throw new InvalidDataException(menuFile + " is empty");
        JsonArray list = FindCarList(root) ?? throw new InvalidDataException(menuFile + " has no Car_Select with Car_prefabs");
        if (list.Count != ratings.Count) throw new InvalidDataException($"{menuFile} lists {list.Count} cars, {ratings.Count} were rated");
        for (int i = 0; i < ratings.Count; i++)
        {
            JsonObject car = list[i]!.AsObject();
            car["Speed"] = ratings[i].Speed;
            car["Engine"] = ratings[i].Engine;
            car["Nitro"] = ratings[i].Nitro;
            car["Break"] = ratings[i].Break;
        }
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        File.WriteAllText(menuFile, root.ToJsonString(options) + "\n");
    }

    private static JsonArray? FindCarList(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if ((string?)o["type"] == nameof(Car_Select) && o["Car_prefabs"] is JsonArray a) return a;
                foreach (var (_, child) in o)
                    if (FindCarList(child) is { } found) return found;
                return null;
            case JsonArray arr:
                foreach (JsonNode? child in arr)
                    if (FindCarList(child) is { } found) return found;
                return null;
            default:
                return null;
        }
    }
}
