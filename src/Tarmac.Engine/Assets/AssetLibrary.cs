using System.Collections.Concurrent;

namespace Tarmac.Engine.Assets;

/// <summary>
/// Resolves asset references: "mesh:", "material:", "sound:", "texture:", "template:" and "model:".
/// Built-in procedural assets are registered by name ("mesh:builtin/box", "sound:synth/engine-low");
/// others come from files under the content folder (templates/NAME.json, materials/NAME.json,
/// sounds/NAME.wav or .ogg, textures/NAME.png, models/NAME.glb). "mesh:NAME#Node" and
/// "material:NAME#Material" name a part of models/NAME.glb.
/// </summary>
public sealed class AssetLibrary(EngineHost host)
{
    private static readonly ConcurrentDictionary<string, Func<Asset>> Builtins = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<string, AudioClip?>> SoundDecoders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    // Per thread: a load's worker may build templates while the main thread builds others.
    private readonly ThreadLocal<HashSet<string>> _loadingTemplates = new(() => new HashSet<string>(StringComparer.Ordinal));

    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal)
    {
        ["mesh"] = typeof(Mesh),
        ["material"] = typeof(Material),
        ["sound"] = typeof(AudioClip),
        ["texture"] = typeof(Texture),
        ["template"] = typeof(ObjectTemplate),
        ["model"] = typeof(Model),
    };

    /// <summary>Registers a built-in asset, made once per engine on first use.</summary>
    public static void RegisterBuiltin(string reference, Func<Asset> make) => Builtins[reference] = make;

    /// <summary>Registers built-in assets whose name carries their parameters; the maker returns null for names not its own.</summary>
    public static void RegisterBuiltinFamily(Func<string, Asset?> make)
    {
        lock (Families) Families.Add(make);
    }

    private static readonly List<Func<string, Asset?>> Families = [];

    /// <summary>Registers a decoder for sound files with this extension (".wav", ".ogg").</summary>
    public static void RegisterSoundDecoder(string extension, Func<string, AudioClip?> decode) => SoundDecoders[extension] = decode;

    public static IEnumerable<string> BuiltinNames => Builtins.Keys;

    public string ContentDir => host.Options.ContentDir;

    /// <summary>Resolves a reference to an asset of the wanted type, or returns null after reporting why.</summary>
    public object? Resolve(string reference, Type wanted, ReadContext ctx)
    {
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        string kind = colon > 0 ? reference[..colon] : "";
        if (!Kinds.TryGetValue(kind, out Type? kindType))
        {
            ctx.Error($"'{reference}' is not an asset reference (mesh:, material:, sound:, texture:, template: or model:)");
            return null;
        }
        if (!wanted.IsAssignableFrom(kindType))
        {
            ctx.Error($"'{reference}' is a {kind}, but a {wanted.Name} is wanted here");
            return null;
        }
        try
        {
            return Get(reference);
        }
        catch (ContentException e)
        {
            foreach (ContentError err in e.Errors) ctx.Errors.Add(err);
            ctx.Error(kind == "template" ? $"template '{reference}' has errors" : $"'{reference}' cannot be loaded");
            return null;
        }
        catch (KeyNotFoundException e)
        {
            ctx.Error(e.Message);
            return null;
        }
    }

    public T Get<T>(string reference) where T : Asset => (T)Get(reference);

    /// <summary>True for a text of the form "kind:name" with a known asset kind.</summary>
    public static bool LooksLikeReference(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && colon < text.Length - 1 && Kinds.ContainsKey(text[..colon]);
    }

    /// <summary>
    /// Loads assets ahead of the main thread (a scene load's worker), so building the scene finds them
    /// made. A reference that fails is left for the build, which reports it in its place.
    /// </summary>
    public void Prefetch(IReadOnlyList<string> references, Action<float>? progress = null)
    {
        for (int i = 0; i < references.Count; i++)
        {
            try { Get(references[i]); }
            catch (Exception e) when (e is ContentException or KeyNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException) { }
            progress?.Invoke((i + 1f) / references.Count);
        }
    }

    /// <summary>The asset for a reference if it is loaded already, without loading it.</summary>
    public Asset? Loaded(string reference)
    {
        lock (_cache) return _cache.TryGetValue(reference, out Asset? cached) ? cached : null;
    }

    /// <summary>The asset for a reference, loaded once per engine.</summary>
    public Asset Get(string reference)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(reference, out Asset? cached)) return cached;
        }
        Asset asset = Load(reference);
        asset.Reference ??= reference;
        lock (_cache) _cache[reference] = asset;
        return asset;
    }

    private Asset Load(string reference)
    {
        if (Builtins.TryGetValue(reference, out Func<Asset>? make)) return make();
        foreach (Func<string, Asset?> family in Families)
            if (family(reference) is { } made) return made;
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        string kind = reference[..colon], name = reference[(colon + 1)..];
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\'))
            throw new KeyNotFoundException($"'{reference}' is not a valid asset name");
        int hash = name.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) return ModelPart(reference, kind, name[..hash], name[(hash + 1)..]);
        switch (kind)
        {
            case "model":
                string glb = Path.Combine(ContentDir, "models", name + ".glb");
                if (!File.Exists(glb)) throw new KeyNotFoundException($"unknown model '{reference}' (no file models/{name}.glb)");
                return GltfImport.Read(glb, "models/" + name + ".glb");
            case "template":
                string file = Path.Combine(ContentDir, "templates", name + ".json");
                if (!File.Exists(file)) throw new KeyNotFoundException($"unknown template '{reference}' (no file templates/{name}.json)");
                if (!_loadingTemplates.Value!.Add(reference)) throw new KeyNotFoundException($"template '{reference}' refers to itself");
                try
                {
                    // The parsed file is kept: files that place the template build from it.
                    ContentDocument doc = ContentLoader.Parse(file, Path.Combine("templates", name + ".json"));
                    try
                    {
                        SceneObject root = host.Content.BuildTemplate(doc, out List<string> needs);
                        return new ObjectTemplate(root) { Reference = reference, Source = doc, Needs = needs };
                    }
                    catch
                    {
                        doc.Dispose();
                        throw;
                    }
                }
                finally
                {
                    _loadingTemplates.Value!.Remove(reference);
                }
            case "sound":
                foreach (var (ext, decode) in SoundDecoders)
                {
                    string path = Path.Combine(ContentDir, "sounds", name + ext);
                    if (File.Exists(path) && decode(path) is { } clip) return clip;
                }
                throw new KeyNotFoundException($"unknown sound '{reference}'");
            case "material":
                string mat = Path.Combine(ContentDir, "materials", name + ".json");
                if (!File.Exists(mat)) throw new KeyNotFoundException($"unknown material '{reference}' (no file materials/{name}.json)");
                return MaterialFile.Read(mat, name, this);
            case "texture":
                string png = Path.Combine(ContentDir, "textures", name + ".png");
                if (!File.Exists(png)) throw new KeyNotFoundException($"unknown texture '{reference}' (no file textures/{name}.png)");
                return new Texture { FilePath = png, Name = name };
            default:
                throw new KeyNotFoundException($"unknown {kind} '{reference}'");
        }
    }

    /// <summary>A mesh or material inside a model file; the model is read once for all its parts.</summary>
    private Asset ModelPart(string reference, string kind, string model, string part)
    {
        if (model.Length == 0 || part.Length == 0) throw new KeyNotFoundException($"'{reference}' is not a valid asset name (NAME#PART)");
        Model m = Get<Model>("model:" + model);
        Asset? found = kind switch
        {
            "mesh" => m.PartMesh(part),
            "material" => m.Material(part),
            _ => throw new KeyNotFoundException($"'{reference}': only meshes and materials are parts of a model"),
        };
        return found ?? throw new KeyNotFoundException($"models/{model}.glb has no {(kind == "mesh" ? "node" : "material")} '{part}' ('{reference}')");
    }
}
