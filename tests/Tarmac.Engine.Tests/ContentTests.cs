
/*
 * Builds scenes from JSON text and checks the objects that result, the errors for bad content,
 * button bindings, saving and loading, and template copies. Mood, Tuning and Holder exist as
 * targets, and the static constructor registers them before any test so that content can name
 * them. Most tests go through Build, which parses and builds on a short-lived host and returns the
 * root objects; a test that needs a running scene adds those roots to a second host.
 */
namespace Tarmac.Engine.Tests;

public enum Mood { Calm, Angry }

[Record]
public sealed class Tuning
{
    public float Grip = 1f;
    public SceneObject? Anchor;
}

/// <summary>
/// Has a field for each kind of value the tests write: numbers, text, enum, vector, colour, object
/// and component references, lists, records and an asset. Its public methods are the binding
/// targets, covering an int, a bool, a float and no argument. The initial values matter too, since
/// saving leaves out a field that still has its default.
/// </summary>
public sealed class Holder : Component
{
    public int Count;
    public float Speed = 2.5f;
    public string Title = "";
    public Mood Mood;
    public Vec3 Offset;
    public Rgba Colour = Rgba.White;
    public SceneObject? Other;
    public Holder? Peer;
    public SceneObject[] Many = [];
    public List<Tuning> Tunings = [];
    public Tuning Main = new();
    public Mesh? Shape;
    public bool Flag;
    public void Add(int n) => Count += n;
    public void Toggle(bool on) => Flag = on;
    public void Faster(float by) => Speed += by;
    public void Reset() => Count = 0;
}

public class ContentTests
{
    static ContentTests() => PersistModel.Register(typeof(ContentTests).Assembly);

    /// <summary>
    /// The host and document are disposed on return, but the objects remain usable, so callers can
    /// inspect them or add them to another host's scene.
    /// </summary>
    private static List<SceneObject> Build(string json)
    {
        using EngineHost host = TestHost.Create();
        using var doc = new ContentDocument("test.json", System.Text.Json.JsonDocument.Parse(json));
        return host.Content.BuildScene(doc);
    }

    private static ContentError BuildFails(string json) => Assert.Single(Assert.Throws<ContentException>(() => Build(json)).Errors);

    [Fact]
    public void A_scene_file_sets_fields_records_references_and_placement()
    {
        // Keys match fields whatever their case, as "count" and "Speed" both show. Object "a"
        // refers to "b", which comes later in the file, so references are resolved only once all
        // objects are known.
        List<SceneObject> roots = Build("""
            { "objects": [
              { "id": "a", "name": "A", "tag": "Vehicle", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "type": "Holder", "count": 7, "Speed": 4, "title": "hi", "mood": "Angry", "offset": [1, 0, 0],
                  "colour": "#ff000080", "other": "@b", "peer": "@b/Holder", "many": ["@a", "@b"],
                  "tunings": [ { "grip": 3, "anchor": "@b" } ], "main": { "grip": 5 }, "shape": "mesh:builtin/box" } ] },
              { "id": "b", "name": "B", "active": false, "components": [ { "type": "Holder", "enabled": false } ] } ] }
            """);
        SceneObject a = roots[0], b = roots[1];
        var h = a.GetComponent<Holder>()!;
        Assert.Equal(("Vehicle", 3), (a.Tag, a.Layer));
        Assert.Equal(new Vec3(1, 2, 3), a.LocalPosition);
        // A yaw of 90 degrees turns forward onto the X axis; the tolerance absorbs the rounding of
        // the rotation.
        Assert.True(Vec3.Distance(Vec3.UnitX, a.Forward) < 1e-5f);
        Assert.Equal((7, 4f, "hi", Mood.Angry), (h.Count, h.Speed, h.Title, h.Mood));
        // The last pair of hex digits is the alpha: 80 is 128, hence 128/255.
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), h.Colour);
        Assert.Same(b, h.Other);
        Assert.Same(b.GetComponent<Holder>(), h.Peer);
        Assert.Equal([a, b], h.Many);
        Assert.Equal(3f, h.Tunings[0].Grip);
        Assert.Same(b, h.Tunings[0].Anchor);
        Assert.Equal(5f, h.Main.Grip);
        Assert.Equal(24, h.Shape!.VertexCount);
        Assert.False(b.ActiveSelf);
        Assert.False(b.GetComponent<Holder>()!.Enabled);
    }

    /// <summary>
    /// Each row holds exactly one mistake, because the test demands a single error. Place and
    /// message are matched as substrings, so a row may give only the end of the path. Values are
    /// not converted: "7" and 1.5 are both refused for an integer field. Keys differing only in
    /// case count as the same key, hence "given twice" for grip and Grip.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "System.IO.File" } ] } ] }""", "objects[0].components[0]", "unknown component type 'System.IO.File'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "nope": 1 } ] } ] }""", "objects[0].components[0](Holder).nope", "no field 'nope'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "count": "7" } ] } ] }""", "objects[0].components[0](Holder).count", "expected a 32-bit integer")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "count": 1.5 } ] } ] }""", "(Holder).count", "expected a 32-bit integer")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "mood": "Sleepy" } ] } ] }""", "(Holder).mood", "one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "offset": [1, 2] } ] } ] }""", "(Holder).offset", "a list of 3 numbers")]
    [InlineData("""{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "objects[1].id", "duplicate id 'x'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "other": "@ghost" } ] } ] }""", "(Holder).other", "no object has the id 'ghost'")]
    [InlineData("""{ "objects": [ { "id": "x", "components": [ { "type": "Holder", "peer": "@x/Button" } ] } ] }""", "(Holder).peer", "no component of type Button")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "shape": "sound:builtin/box" } ] } ] }""", "(Holder).shape", "a Mesh is wanted")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "shape": "mesh:../../etc/passwd" } ] } ] }""", "(Holder).shape", "not a valid asset name")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder", "main": { "grip": 1, "Grip": 2 } } ] } ] }""", "(Holder).main.Grip", "given twice")]
    [InlineData("""{ "objects": [ { "colour": 1 } ] }""", "objects[0].colour", "unknown key 'colour' of an object")]
    [InlineData("""{ "objects": [ { "id": "h", "components": [ { "type": "Button", "onClick": [ { "target": "@h/Holder", "operation": "Add" } ] }, { "type": "Holder" } ] } ] }""", "onClick[0]", "no public operation 'Add' without arguments")]
    [InlineData("""{ "objects": [ { "id": "h", "components": [ { "type": "Button", "onClick": [ { "target": "@h/Holder", "operation": "Add", "arg": true } ] }, { "type": "Holder" } ] } ] }""", "onClick[0]", "takes Int32")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Holder" } ] ] }""", "line 1", "not valid JSON")]
    public void Bad_content_is_an_error_naming_the_file_and_the_place(string json, string place, string message)
    {
        // Parsing is inside the lambda because the row with broken JSON already fails there, while
        // the others fail in BuildScene.
        ContentException e = Assert.Throws<ContentException>(() =>
        {
            using EngineHost host = TestHost.Create();
            string path = Path.Combine(TestHost.TempDir(), "bad.json");
            File.WriteAllText(path, json);
            using ContentDocument doc = ContentLoader.Parse(path, "scenes/bad.json");
            host.Content.BuildScene(doc);
        });
        ContentError err = Assert.Single(e.Errors);
        // The error carries the name passed to Parse, not the temporary path the text was read
        // from.
        Assert.Equal("scenes/bad.json", err.File);
        Assert.Contains(place, err.Place);
        Assert.Contains(message, err.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_together()
    {
        var e = Assert.Throws<ContentException>(() => Build("""
            { "objects": [ { "components": [ { "type": "Nope" }, { "type": "Holder", "count": false, "other": "@none" } ] } ] }
            """));
        // The three are the unknown type, the wrong value for count and the missing object. A bad
        // component does not stop the next one from being read, nor a bad field the fields after
        // it.
        Assert.Equal(3, e.Errors.Count);
    }

    [Fact]
    public void Buttons_call_their_bindings_with_each_argument_kind()
    {
        List<SceneObject> roots = Build("""
            { "objects": [ { "id": "h", "name": "H", "components": [ { "type": "Holder" },
              { "type": "Button", "onClick": [ { "target": "@h/Holder", "operation": "Add", "arg": 3 },
                                                { "target": "@h/Holder", "operation": "Faster", "arg": 0.5 },
                                                { "target": "@h/Holder", "operation": "Toggle", "arg": true } ],
                                  "onRelease": [ { "target": "@h/Holder", "operation": "Reset" } ] } ] } ] }
            """);
        var (host, _) = TestHost.WithScene(s => s.Add(roots[0]));
        var h = roots[0].GetComponent<Holder>()!;
        var b = roots[0].GetComponent<Button>()!;
        b.Click();
        b.Click();
        // Two clicks run all three bindings twice: 0 + 2 × 3 = 6, 2.5 + 2 × 0.5 = 3.5, and the
        // flag is set to true both times.
        Assert.Equal((6, 3.5f, true), (h.Count, h.Speed, h.Flag));
        b.Press();
        b.Release();
        // Reset takes no argument, so its binding has no "arg"; the release brings the count from
        // 6 back to 0.
        Assert.Equal(0, h.Count);
        host.Dispose();
    }

    [Fact]
    public void Saving_and_loading_again_keeps_the_persisted_state()
    {
        List<SceneObject> roots = Build("""
            { "objects": [ { "id": "a", "name": "A", "position": [1, 2, 3], "rotation": [10, 20, 30], "rect": { "anchor": [0.5, 0.1], "size": [240, 64] },
                "components": [ { "type": "Holder", "count": 7, "other": "@b", "tunings": [ { "grip": 3, "anchor": "@a" } ], "shape": "mesh:builtin/box" },
                                { "type": "Slider", "value": 0.25 },
                                { "type": "Button", "onClick": [ { "target": "@a/Holder", "operation": "Add", "arg": 2 } ] } ],
                "children": [ { "id": "b", "name": "B", "active": false } ] } ] }
            """);
        string saved = System.Text.Encoding.UTF8.GetString(SceneWriter.WriteScene(roots));
        List<SceneObject> again = Build(saved);
        string savedTwice = System.Text.Encoding.UTF8.GetString(SceneWriter.WriteScene(again));
        // Comparing the two texts covers the whole saved state at once, but cannot reveal
        // something that saving drops both times. The checks below therefore look at the loaded
        // objects themselves.
        Assert.Equal(saved, savedTwice);
        SceneObject a = again[0];
        var h = a.GetComponent<Holder>()!;
        Assert.Equal(7, h.Count);
        Assert.Same(a.Children[0], h.Other);
        Assert.Same(a, h.Tunings[0].Anchor);
        Assert.Equal(0.25f, a.GetComponent<Slider>()!.Value);
        Assert.Equal(new Vec2(240, 64), a.Rect!.Size);
        Assert.DoesNotContain("\"Speed\"", saved); // defaults are left out
        a.GetComponent<Button>()!.Click();
        // The loaded count of 7 plus the binding's argument of 2, so the button's target,
        // operation and argument all survived.
        Assert.Equal(9, h.Count);
    }

    [Fact]
    public void Copies_of_a_template_point_inside_themselves_and_share_outside_references()
    {
        List<SceneObject> roots = Build("""
            { "objects": [
              { "id": "car", "name": "Car", "components": [ { "type": "Holder", "other": "@wheel", "peer": "@outside/Holder", "tunings": [ { "anchor": "@wheel" } ] } ],
                "children": [ { "id": "wheel", "name": "Wheel" } ] },
              { "id": "outside", "name": "Outside", "components": [ { "type": "Holder" } ] } ] }
            """);
        // Only the outside object joins the scene. The car stays out of it and serves purely as
        // the source for the template.
        var (host, scene) = TestHost.WithScene(s => s.Add(roots[1]));
        var template = new ObjectTemplate(roots[0]);
        SceneObject copy = host.Instantiate(template, new Vec3(5, 0, 0), Mathx.Euler(0, 90, 0));
        var h = copy.GetComponent<Holder>()!;
        // A reference to something within the template's own tree is redirected to the matching
        // object in the copy, inside records as well.
        Assert.Same(copy.Children[0], h.Other);
        Assert.Same(copy.Children[0], h.Tunings[0].Anchor);
        // Records are duplicated, so changing a copy's tuning leaves the template's alone. The
        // peer below lies outside the tree and stays the same object.
        Assert.NotSame(roots[0].GetComponent<Holder>()!.Tunings[0], h.Tunings[0]);
        Assert.Same(roots[1].GetComponent<Holder>(), h.Peer);
        Assert.Equal(new Vec3(5, 0, 0), copy.Position);
        Assert.Same(scene, copy.Scene);
        Assert.Null(roots[0].Scene); // the template itself stays out of the scene
    }
}
