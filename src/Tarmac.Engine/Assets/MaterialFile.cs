/*
 * Turns the JSON of a material file into a Material, both for loading and for the content check.
 * Either way in ends at the private Read, which walks the keys and hands each one to Apply.
 * Problems are gathered in a list instead of stopping at the first, so one run reports them
 * together. The loading Read throws that list if it holds anything, while the check returns it. A
 * key left out keeps the default set in Material.
 */
using System.Text.Json;

namespace Tarmac.Engine.Assets;

/// <summary>
/// Reads materials/NAME.json: {"material": {"color": [r, g, b, a] or "#rrggbb", "texture":
/// "texture:NAME", "textureScale": [u, v], "metallic": 0..1, "roughness": 0..1, "emissive": colour,
/// "unlit": bool, "vertexColorAlpha": bool, "curvedWorld": bool}}.
/// Every key is optional; an unknown key or a wrong value is an error naming the file.
/// </summary>
public static class MaterialFile
{
    /// <summary>Lets the content check read material files.</summary>
    public static void RegisterCheck() => ContentChecker.RegisterKind("material", (host, doc) =>
    {
        // The material built here is dropped and only the errors count. Textures are looked up in
        // the host's assets, so a reference to a missing one is reported too.
        var errors = new List<ContentError>();
        Read(doc.Json.RootElement, doc.File, Path.GetFileNameWithoutExtension(doc.File), host.Assets, errors);
        return errors;
    });

    public static Material Read(string path, string name, AssetLibrary assets)
    {
        // Errors name this short path, while the file is opened by the full one.
        string shown = Path.Combine("materials", name + ".json");
        var errors = new List<ContentError>();
        Material m;
        using (ContentDocument doc = ContentLoader.Parse(path, shown))
            m = Read(doc.Json.RootElement, shown, name, assets, errors);
        // Thrown only after the whole file is read, so the exception carries each problem found.
        if (errors.Count > 0) throw new ContentException(errors);
        return m;
    }

    /// <summary>
    /// Returns a material even when it fails, so callers must look at the errors before using it.
    /// </summary>
    private static Material Read(JsonElement root, string shown, string name, AssetLibrary assets, List<ContentError> errors)
    {
        var m = new Material { Name = name };
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("material", out JsonElement body) || body.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new(shown, "", "a material file is {\"material\": {...}}"));
            return m;
        }
        foreach (JsonProperty p in root.EnumerateObject())
            if (p.Name != "material") errors.Add(new(shown, p.Name, "unknown key beside \"material\""));
        // A key written twice is applied twice, so the later valid value wins.
        foreach (JsonProperty p in body.EnumerateObject())
        {
            string? problem = Apply(m, p, assets);
            if (problem != null) errors.Add(new(shown, "material." + p.Name, problem));
        }
        return m;
    }

    /// <summary>
    /// Sets the one property the key names and returns null, or returns the problem's text and
    /// leaves that property as it was.
    /// </summary>
    private static string? Apply(Material m, JsonProperty p, AssetLibrary assets)
    {
        JsonElement v = p.Value;
        switch (p.Name)
        {
            case "color":
                if (!TryColor(v, out Rgba c)) return "a colour is [r, g, b] or [r, g, b, a] in 0..1, or \"#rrggbb\"";
                m.Color = c;
                return null;
            case "texture":
                if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith("texture:", StringComparison.Ordinal)) return "texture is a reference \"texture:NAME\"";
                // The whole reference, prefix included, goes to the library. Only a missing key
                // becomes an error text; other exceptions pass through to the caller.
                try { m.Texture = assets.Get<Texture>(v.GetString()!); }
                catch (KeyNotFoundException e) { return e.Message; }
                return null;
            case "textureScale":
                // The length is tested before v[0] and v[1] are read, as indexing past the end
                // throws. Zero and negative scales are accepted.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || !FiniteFloat(v[0], out float u) || !FiniteFloat(v[1], out float w))
                    return "textureScale is [u, v], two numbers within the range of a 32-bit float";
                m.TextureScale = new Vec2(u, w);
                return null;
            case "metallic" or "roughness":
                if (!FiniteFloat(v, out float f) || f is < 0f or > 1f) return $"{p.Name} is a number from 0 to 1";
                if (p.Name == "metallic") m.Metallic = f;
                else m.Roughness = f;
                return null;
            case "emissive":
                if (!TryColor(v, out Rgba glow)) return "a colour is [r, g, b] or [r, g, b, a] in 0..1, or \"#rrggbb\"";
                m.Emissive = glow;
                return null;
            case "unlit" or "vertexColorAlpha" or "curvedWorld" or "twoSided":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"{p.Name} is true or false";
                bool b = v.GetBoolean();
                if (p.Name == "unlit") m.Unlit = b;
                else if (p.Name == "vertexColorAlpha") m.VertexColorAlpha = b;
                else if (p.Name == "twoSided") m.TwoSided = b;
                else m.CurvedWorld = b;
                return null;
            default:
                return $"unknown key (color, texture, textureScale, metallic, roughness, emissive, unlit, vertexColorAlpha, curvedWorld, twoSided)";
        }
    }

    /// <summary>
    /// Reads a double and narrows it, because a number can be finite as a double and not as a
    /// float: 1e39 becomes infinity and is refused. The kind test comes first since TryGetDouble
    /// throws on other kinds.
    /// </summary>
    private static bool FiniteFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d)) return false;
        f = (float)d;
        return true;
    }

    private static bool TryColor(JsonElement v, out Rgba c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String) return Rgba.TryParseHex(v.GetString()!, out c);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) return false;
        // Alpha starts at 1, so [1, 0.5, 0] gives an opaque (1, 0.5, 0, 1).
        Span<float> f = stackalloc float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < v.GetArrayLength(); i++)
        {
            // One bad channel refuses the whole colour and leaves c at its default.
            if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetDouble(out double d) || d is < 0 or > 1) return false;
            f[i] = (float)d;
        }
        c = new Rgba(f[0], f[1], f[2], f[3]);
        return true;
    }
}
