/*
 * Reads the house-ads JSON of the content folder into a reward and a list of promotions, and
 * copies them onto a house ad network. `Read` checks the outer shape and passes each section to
 * its own reader; these fill one shared content object and add to one shared error list, so a
 * single pass reports problems from both sections. The content check returns that list, while
 * `Load` throws if it holds anything. `Network` wraps loading and applying in a factory that still
 * returns a network when the content is faulty.
 */
using System.Text.Json;

namespace Tarmac.Game.Ads;

/// <summary>
/// What the house ads promote and what a watched video earns, from content/ads/house-ads.json:
/// {"houseAds": {"reward": {"name": "coins", "amount": 1}, "promotions": [{"title": "...", "line": "..."}, ...]}}.
/// The game hands them to the desktop's house network when it makes it.
/// </summary>
public sealed class HouseAdsContent
{
    public const string File = "ads/house-ads.json";

    public List<HousePromotion> Promotions { get; } = [];
    /// <summary>
    /// Neither section is required: without a "reward" the name stays empty and the amount 0, and
    /// no error is raised.
    /// </summary>
    public string RewardType { get; private set; } = "";
    public double RewardAmount { get; private set; }

    /// <summary>Lets the content check read the file.</summary>
    public static void RegisterCheck() => ContentChecker.RegisterKind("houseAds", (_, doc) =>
    {
        var errors = new List<ContentError>();
        // Only the errors matter here, so the content that was read is dropped.
        Read(doc.Json.RootElement, doc.File, errors);
        return errors;
    });

    /// <summary>The house network the game runs, with its promotions and reward from the content folder.</summary>
    public static Func<EngineHost, IAdNetwork> Network(HouseAdSettings? settings = null) => host =>
    {
        // Made outside the try, so the catch path still has a network to return.
        var network = new HouseAdNetwork(host, settings);
        try
        {
            // `Load` throws before `ApplyTo` starts, so a faulty file changes nothing on the
            // network. Only a `ContentException` is caught; other exceptions reach the caller.
            Load(host.Options.ContentDir).ApplyTo(network);
        }
        catch (ContentException e)
        {
            // The game runs on without them; `check` names the problem for the designer.
            host.Log.Write($"House ads promote nothing: {e.Message}");
        }
        return network;
    };

    /// <summary>
    /// All or nothing: one error anywhere rejects the whole file, and the exception carries the
    /// full list.
    /// </summary>
    public static HouseAdsContent Load(string contentDir)
    {
        using ContentDocument doc = ContentLoader.Parse(Path.Combine(contentDir, File), File);
        var errors = new List<ContentError>();
        HouseAdsContent content = Read(doc.Json.RootElement, File, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        return content;
    }

    public void ApplyTo(HouseAdNetwork network)
    {
        // Cleared first, so applying again replaces the promotions instead of doubling them.
        network.Promotions.Clear();
        network.Promotions.AddRange(Promotions);
        network.RewardType = RewardType;
        network.RewardAmount = RewardAmount;
    }

    private static HouseAdsContent Read(JsonElement root, string shown, List<ContentError> errors)
    {
        var content = new HouseAdsContent();
        // The order of the tests matters: `TryGetProperty` throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("houseAds", out JsonElement body) || body.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new(shown, "", "a house ads file is {\"houseAds\": {\"reward\": {...}, \"promotions\": [...]}}"));
            return content;
        }
        // A "comment" key is accepted only at this level; inside "houseAds" it is reported as
        // unknown.
        foreach (JsonProperty p in root.EnumerateObject())
            if (p.Name is not ("houseAds" or "comment")) errors.Add(new(shown, p.Name, "unknown key beside \"houseAds\""));
        foreach (JsonProperty p in body.EnumerateObject())
            switch (p.Name)
            {
                case "reward":
                    ReadReward(p.Value, content, shown, errors);
                    break;
                case "promotions":
                    ReadPromotions(p.Value, content, shown, errors);
                    break;
                default:
                    errors.Add(new(shown, "houseAds." + p.Name, "unknown key (a house ads file has \"reward\" and \"promotions\")"));
                    break;
            }
        return content;
    }

    private static void ReadReward(JsonElement v, HouseAdsContent content, string shown, List<ContentError> errors)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new(shown, "houseAds.reward", "the reward is {\"name\": text, \"amount\": number}"));
            return;
        }
        foreach (JsonProperty p in v.EnumerateObject())
        {
            string place = "houseAds.reward." + p.Name;
            // Well-formed values are taken first, so a known name reaching the third branch has a
            // bad value: amount 0 is stored, -1 is reported. The finite test stops a number like
            // 1e999, which can parse as infinity.
            if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String) content.RewardType = p.Value.GetString()!;
            else if (p.Name == "amount" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double a) && double.IsFinite(a) && a >= 0)
                content.RewardAmount = a;
            else if (p.Name is "name" or "amount") errors.Add(new(shown, place, p.Name == "name" ? "the name is a text" : "the amount is a number of at least 0"));
            else errors.Add(new(shown, place, "unknown key (a reward has \"name\" and \"amount\")"));
        }
    }

    private static void ReadPromotions(JsonElement v, HouseAdsContent content, string shown, List<ContentError> errors)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            errors.Add(new(shown, "houseAds.promotions", "promotions is a list of {\"title\": text, \"line\": text}"));
            return;
        }
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            // The index counts from 0 and advances for rejected entries too, so a faulty second
            // entry is reported as promotions[1].
            string place = $"houseAds.promotions[{i++}]";
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("title", out JsonElement title) || title.ValueKind != JsonValueKind.String || title.GetString()!.Length == 0)
            {
                errors.Add(new(shown, place, "a promotion has a \"title\" (a text, not empty) and may have a \"line\""));
                continue;
            }
            string line = "";
            foreach (JsonProperty p in item.EnumerateObject())
            {
                if (p.Name == "title") continue;
                if (p.Name == "line" && p.Value.ValueKind == JsonValueKind.String) line = p.Value.GetString()!;
                else errors.Add(new(shown, place + "." + p.Name, p.Name == "line" ? "the line is a text" : "unknown key (a promotion has \"title\" and \"line\")"));
            }
            // An entry with a bad "line" or an unknown key is still added, but its error makes
            // `Load` throw.
            content.Promotions.Add(new HousePromotion(title.GetString()!, line));
        }
    }
}
