using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>
/// A scene opened for editing together with the text it came from, so that saving changes only
/// what was edited. Each object and component built from the file is paired with its place in the
/// text; once the scene has settled (the first frame: repairs, generated nodes) a baseline of every
/// persisted value is taken. A save starts from the original bytes and rewrites only values that
/// differ from that baseline, in the file's own spelling and layout; what the loading made up and
/// nobody edited is never written. Objects that are new (or made up and then edited) are added,
/// removed ones are cut out.
/// </summary>
public sealed partial class SceneSource
{
    /// <summary>
    /// The baseline and the current values go through the same options, so equal values give equal
    /// bytes. The relaxed encoder leaves letters outside ASCII as they are instead of escaping
    /// them.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// The order here is the order in which missing keys are added to the text. A new key needs a
    /// case in ObjectValue, and one in DefaultText if its default is not null.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "rect"];

    private readonly byte[] _bytes;
    private readonly int _bom;
    private readonly JsonSpan _root;
    private readonly JsonLayout _layout;
    private readonly Dictionary<SceneObject, JsonSpan> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject?> _fileParent = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonSpan, SceneObject> _objectAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, JsonSpan> _components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> _placements = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonSpan, Component> _componentAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, ObjectBase> _base = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Snap> _baseComponents = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, SceneSource> Sources = new();

    /// <summary>The source a scene was opened with for editing, if it was.</summary>
    public static SceneSource? Of(Scene scene) => Sources.TryGetValue(scene, out SceneSource? s) ? s : null;

    private SceneSource(byte[] bytes)
    {
        _bytes = bytes;
        _bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        // The mark is cut off before parsing, which is why the spans do not count it.
        _root = JsonSpans.Parse(_bom == 0 ? bytes : bytes[_bom..]);
        _layout = JsonLayout.Of(_bom == 0 ? bytes : bytes[_bom..], _root);
    }

    public string Path { get; private set; } = "";
    public Scene Scene => _scene ?? throw new InvalidOperationException("The scene is not open.");
    public bool HasBaseline { get; private set; }

    /// <summary>Loads a scene file for editing and pairs what was built with the text.</summary>
    public static SceneSource Open(EngineHost host, string path, int buildIndex = -1)
    {
        string shown = System.IO.Path.GetFileName(path);
        byte[] bytes;
        // A file that cannot be opened is reported as a ContentException.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([new ContentError(shown, "", $"cannot be read: {e.Message}")]);
        }
        using ContentDocument doc = ContentLoader.ParseBytes(bytes, shown);
        List<SceneObject> roots = host.Content.BuildScene(doc);
        var source = new SceneSource(bytes) { Path = path };
        // Roots are matched by index, so BuildScene must return them in file order. Where the
        // counts differ, the surplus on either side stays unpaired.
        if (source._root.Member("objects") is { Kind: JsonValueKind.Array } list)
            for (int i = 0; i < list.Items.Count && i < roots.Count; i++) source.Pair(roots[i], list.Items[i], null);
        // Paired before the scene comes alive: starting may reorder children and add objects.
        Scene scene = host.Scenes.Activate(buildIndex, roots, editing: true);
        scene.SourcePath = path;
        source._scene = scene;
        Sources.AddOrUpdate(scene, source);
        return source;
    }

    private void Pair(SceneObject o, JsonSpan span, SceneObject? parent)
    {
        _objects[o] = span;
        _objectAt[span] = o;
        _fileParent[o] = parent;
        // A placed template's objects are the template's: none of them is paired with this file's text.
        if (span.Member("template") is { Kind: JsonValueKind.String } placed)
        {
            _placements[o] = Text(placed.Start, placed.End).Trim('"');
            return;
        }
        if (span.Member("components") is { Kind: JsonValueKind.Array } comps)
            for (int i = 0; i < comps.Items.Count && i < o.Components.Count; i++)
            {
                _components[o.Components[i]] = comps.Items[i];
                _componentAt[comps.Items[i]] = o.Components[i];
            }
        if (span.Member("children") is { Kind: JsonValueKind.Array } children)
            for (int i = 0; i < children.Items.Count && i < o.ChildCount; i++) Pair(o.GetChild(i), children.Items[i], o);
    }

    /// <summary>
    /// Stays true after the object has been moved or taken out; InPlace is the test for still
    /// standing where the file has it.
    /// </summary>
    public bool CameFromFile(SceneObject o) => _objects.ContainsKey(o);

    /// <summary>The template that put the object into the scene, when a placement in the file did (its root included).</summary>
    public string? PlacedFrom(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (_placements.TryGetValue(p, out string? reference)) return reference;
            if (p != o && _objects.ContainsKey(p)) return null;
        }
        return null;
    }

    /// <summary>Records every persisted value as it stands: from now on, only differences from this are written.</summary>
    public void TakeBaseline()
    {
        // Cleared before AssignIds, which treats objects with a baseline differently from those
        // without one. The ids must be settled before anything is captured, since references are
        // written by id.
        _base.Clear();
        _baseComponents.Clear();
        AssignIds();
        WriteContext ctx = Context();
        foreach (SceneObject o in Scene.Walk())
        {
            // The component list is copied, so later additions and removals on the object do not
            // change the baseline.
            var b = new ObjectBase { Components = [.. o.Components], Whole = Whole(o, ctx) };
            foreach (string key in ObjectKeys) b.Props[key] = ObjectValue(o, key);
            _base[o] = b;
            foreach (Component c in o.Components) _baseComponents[c] = SnapComponent(c, ctx);
        }
        HasBaseline = true;
    }

    /// <summary>Whether anything would be written: the scene differs from its baseline (also when the change cannot be saved).</summary>
    public bool Differs()
    {
        try { return !Write().AsSpan().SequenceEqual(_bytes); }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Writes the file back; returns its path.</summary>
    public string Save(string? path = null)
    {
        byte[] bytes = Write();
        string target = path ?? Path;
        DurableFile.Replace(target, bytes);
        return target;
    }

    // ---------------------------------------------------------------- ids

    /// <summary>Every object gets an id that stays for the session: the file's, else one made from its name.</summary>
    private void AssignIds()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var all = Scene.Walk().ToList();
        // The file's own ids first, then those already given, so a copy of an object never takes its original's id.
        foreach (SceneObject o in all)
            if (_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null && o.FileId != null) used.Add(o.FileId);
        // An id given in this session is cleared if it is already taken, and the next loop makes a
        // new one.
        foreach (SceneObject o in all)
            if (!(_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null) && _base.ContainsKey(o) && o.FileId != null && !used.Add(o.FileId))
                o.FileId = null;
        foreach (SceneObject o in all)
        {
            if (_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null) continue;
            if (_base.ContainsKey(o) && o.FileId != null) continue;
            // An object without a baseline, such as a fresh copy, keeps the id it brought along if
            // that is still free.
            if (o.FileId != null && used.Add(o.FileId)) continue;
            // The stem keeps letters, digits, '_' and '-', so "Door (2)" gives "Door2"; a name
            // with none of these gives "o".
            string stem = new string(o.Name.Where(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-').ToArray());
            if (stem.Length == 0) stem = "o";
            string id = stem;
            // Numbers start at 2: with "Door" taken the next tries are "Door2", then "Door3".
            for (int n = 2; !used.Add(id); n++) id = stem + n;
            o.FileId = id;
        }
    }

    /// <summary>
    /// Made from the scene as it stands, so it is needed anew after objects or ids change. Call
    /// AssignIds first.
    /// </summary>
    private WriteContext Context()
    {
        var ctx = new WriteContext();
        ctx.Assign(Scene.Walk());
        return ctx;
    }
}
