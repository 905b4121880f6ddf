/*
 * Builds scenes that place a template and checks the resulting objects, or the errors when the
 * placement is wrong. Build is the common path: it writes the template to a temporary content
 * folder through ContentWith, starts a host on that folder, and has it build a scene from JSON
 * held in memory. References run both ways between the Panel template and the scene's owner
 * object, so the tests show how ids resolve across the two files. Errors arrive together in a
 * ContentException, each with its file, place and message.
 */
using Tarmac.Engine;

namespace Tarmac.Engine.Tests;

/// <summary>A file that places a template builds the template's objects as its own, with its overrides.</summary>
public class TemplatePlacementTests
{
    /// <summary>
    /// Runs once, before the first instance of the class is created, so this assembly is registered
    /// with PersistModel before any scene is built.
    /// </summary>
    static TemplatePlacementTests() => PersistModel.Register(typeof(TemplatePlacementTests).Assembly);

    // A panel that names the placing file's "owner" and is named back by it.
    private const string Panel = """
        { "needs": ["owner"],
          "template": { "id": "panel", "name": "Panel", "position": [1, 2, 3],
            "components": [ { "type": "Holder", "count": 1, "title": "plain", "peer": "@owner/Holder", "other": "@title" } ],
            "children": [
              { "id": "title", "name": "Title", "components": [ { "type": "Holder", "title": "Level", "other": "@panel" } ] },
              { "id": "skip", "name": "Skip", "components": [ { "type": "Button", "onClick": [ { "target": "@owner/Holder", "operation": "Add", "arg": 1 } ] } ] } ] } }
        """;

    /// <summary>
    /// The file is named panel.json whatever it holds, which is why the tests refer to it as
    /// template:panel and why template:ghost is unknown.
    /// </summary>
    private static string ContentWith(string template)
    {
        string dir = TestHost.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "templates", "panel.json"), template);
        return dir;
    }

    /// <summary>
    /// The host and the document are disposed on return, so the assertions work on objects that
    /// outlive both.
    /// </summary>
    private static List<SceneObject> Build(string json, string template = Panel)
    {
        using EngineHost host = TestHost.Create(ContentWith(template));
        // This path is only a label, as no such file is written; it is the file name that scene
        // errors carry.
        using var doc = new ContentDocument("scenes/level.json", System.Text.Json.JsonDocument.Parse(json));
        return host.Content.BuildScene(doc);
    }

    [Fact]
    public void A_placed_template_is_built_with_the_placing_objects_keys_and_the_overrides()
    {
        List<SceneObject> roots = Build("""
            { "objects": [
              { "id": "owner", "name": "Owner", "components": [ { "type": "Holder", "other": "@title", "peer": "@panel/Holder" } ] },
              { "template": "template:panel", "position": [0, 5, 0],
                "overrides": { "@title/Holder": { "title": "Level 7", "other": null }, "@panel": { "active": false },
                               "@panel/Holder": { "count": 9, "enabled": false } } } ] }
            """);
        SceneObject owner = roots[0], panel = roots[1];
        SceneObject title = panel.Children[0];
        Assert.Equal(("Panel", new Vec3(0, 5, 0), false), (panel.Name, panel.LocalPosition, panel.ActiveSelf));
        var ph = panel.GetComponent<Holder>()!;
        // Overridden fields take the override; the others keep the template's values and references.
        Assert.Equal((9, "plain", false), (ph.Count, ph.Title, ph.Enabled));
        Assert.Same(title, ph.Other);
        Assert.Same(owner.GetComponent<Holder>(), ph.Peer);
        Assert.Equal("Level 7", title.GetComponent<Holder>()!.Title);
        Assert.Null(title.GetComponent<Holder>()!.Other); // a null override beats the template's reference
        // The placing file names the template's objects by their ids.
        Assert.Same(title, owner.GetComponent<Holder>()!.Other);
        Assert.Same(ph, owner.GetComponent<Holder>()!.Peer);
        // The button's target lies outside the template. The scene sets no count on the owner, so
        // a single Add of 1 gives 1, and the click works although the panel is inactive.
        panel.Children[1].GetComponent<Button>()!.Click();
        Assert.Equal(1, owner.GetComponent<Holder>()!.Count);
    }

    [Fact]
    public void An_override_of_null_leaves_an_object_of_the_template_out()
    {
        List<SceneObject> roots = Build("""
            { "objects": [ { "id": "owner", "components": [ { "type": "Holder" } ] },
                           { "template": "template:panel", "overrides": { "@skip": null } } ] }
            """);
        Assert.Equal(["Title"], roots[1].Children.Select(c => c.Name));
    }

    [Fact]
    public void A_template_that_needs_objects_of_its_placer_reads_alone_and_its_copies_are_refused()
    {
        using EngineHost host = TestHost.Create(ContentWith(Panel));
        using ContentDocument doc = ContentLoader.Parse(Path.Combine(host.Options.ContentDir, "templates", "panel.json"), "templates/panel.json");
        // Read without a placing file, the template reports owner in needs instead of failing. The
        // reference to it stays null, while those within the template are still connected.
        SceneObject alone = host.Content.BuildTemplate(doc, out List<string> needs);
        Assert.Equal(["owner"], needs);
        Assert.Null(alone.GetComponent<Holder>()!.Peer);
        Assert.Same(alone.Children[0], alone.GetComponent<Holder>()!.Other);
    }

    [Theory]
    [InlineData("""{ "template": "template:panel", "overrides": { "@ghost/Holder": { "count": 2 } } }""", "overrides.@ghost/Holder", "names no component of template:panel")]
    [InlineData("""{ "template": "template:panel", "overrides": { "@title/Button": { "text": "x" } } }""", "overrides.@title/Button", "names no component")]
    [InlineData("""{ "template": "template:panel", "overrides": { "@ghost": { "active": false } } }""", "overrides.@ghost", "names no object of template:panel")]
    [InlineData("""{ "template": "template:panel", "overrides": { "title": { "active": false } } }""", "overrides.title", "is \"@id\" (object keys) or \"@id/Type\"")]
    [InlineData("""{ "template": "template:panel", "overrides": { "@title/Holder": { "nope": 1 } } }""", "(override @title/Holder).nope", "Holder has no field 'nope'")]
    [InlineData("""{ "template": "template:panel", "overrides": { "@title/Holder": null } }""", "overrides.@title/Holder", "only an object can be left out")]
    [InlineData("""{ "template": "template:panel", "overrides": { "@panel": null } }""", "", "the root of template:panel cannot be left out")]
    [InlineData("""{ "template": "template:panel", "components": [] }""", ".components", "takes its components from the template")]
    [InlineData("""{ "template": "template:panel", "id": "other" }""", "<template:panel>", "already has the id 'panel'")]
    [InlineData("""{ "template": "template:ghost" }""", ".template", "unknown template 'template:ghost'")]
    [InlineData("""{ "id": "x", "components": [ { "type": "TemplateInstance", "template": "template:panel" } ] }""", "(TemplateInstance).template", "place it with an object's \"template\" key")]
    public void A_wrong_placement_is_an_error_naming_its_place(string placing, string place, string message)
    {
        // With two dollar signs, only double braces are filled in, so the single braces of the
        // JSON stay as they are.
        var e = Assert.Throws<ContentException>(() => Build($$"""
            { "objects": [ { "id": "owner", "components": [ { "type": "Holder" } ] }, {{placing}} ] }
            """));
        // One mistake must give one error, without others that follow from it, and it is laid to
        // the scene and not to the template.
        ContentError err = Assert.Single(e.Errors);
        Assert.Equal("scenes/level.json", err.File);
        Assert.Contains(place, err.Place);
        Assert.Contains(message, err.Message);
    }

    [Fact]
    public void A_placing_file_without_an_object_the_template_needs_is_an_error()
    {
        // Contains leaves the number of errors open; the template refers to owner in more than one
        // place.
        var e = Assert.Throws<ContentException>(() => Build("""{ "objects": [ { "template": "template:panel" } ] }"""));
        Assert.Contains(e.Errors, err => err.Message.Contains("template:panel names the object 'owner' of the file that places it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_that_places_itself_is_an_error()
    {
        var e = Assert.Throws<ContentException>(() => Build("""{ "objects": [ { "template": "template:panel" } ] }""",
            """{ "template": { "name": "Loop", "children": [ { "template": "template:panel" } ] } }"""));
        // The order counts: first the error in the template's own file, where the loop closes,
        // then the one at the scene's placement, which fails because of it.
        Assert.Equal(["templates/panel.json: template.children[0].template: template 'template:panel' refers to itself",
            "scenes/level.json: objects[0].template: template 'template:panel' has errors"], e.Errors.Select(err => err.ToString()));
    }
}
