/*
 * Checks that saving a scene from the road editor rewrites only the text an edit touched. The
 * tests that edit write JSON to a temporary file through Open, which loads it into a RoadEditor
 * and runs two frames, then act through editor.Controller and compare the saved text with an
 * expected text. That expected text is made by string replacement on the input, so spacing and
 * line breaks count as much as values. The later tests cover what must not be written, such as a
 * placed template's objects, and nodes that a generator lays out only when play begins or when it
 * is removed.
 */
using System.Text;
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Editing;

/// <summary>Saving an edited scene changes only what was edited, in the file's own spelling and layout.</summary>
public class FaithfulSaveTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// One theory case per scene file, by file name only, since the test joins it to the content
    /// folder again. The listing order of a directory is not fixed by the platform, so the ordinal
    /// sort keeps the cases in the same order on each machine.
    /// </summary>
    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(Game.ContentDir, "scenes"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>Opens a copy of a file in the editor, lets it settle, and hands back the editor.</summary>
    private static (EngineHost Host, RoadEditor Editor, string Path) Open(string json, string name = "edit.json", string? contentDir = null)
    {
        // A fresh directory for each call keeps parallel tests apart, and means that Save writes
        // to this copy and not to the shipped file whose text was passed in.
        string dir = Directory.CreateTempSubdirectory("faithful").FullName;
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        EngineHost host = Host(contentDir ?? Game.ContentDir);
        SceneSource source = SceneSource.Open(host, path);
        RoadEditor editor = RoadEditor.Open(host, source);
        // The caller gets the editor after two frames, so work done in the first frames after
        // opening has already happened when a test makes its edit.
        host.Frame(Frame);
        host.Frame(Frame);
        return (host, editor, path);
    }

    /// <summary>
    /// Saves through the controller and reads the file back from disk, so the comparison is with
    /// what was really written. Save throws when it refuses, so a refused save fails the test here
    /// and does not hand back the old text.
    /// </summary>
    private static string Saved(RoadEditor editor, string path)
    {
        editor.Controller.Save();
        return File.ReadAllText(path);
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Every_shipped_scene_saves_back_byte_for_byte_when_nothing_was_edited(string file)
    {
        // The comparison is on bytes, because reading as text would hide a changed byte order
        // mark. The copy is still exact: GetString keeps a mark as a character, and WriteAllText
        // writes that character back as the same bytes without adding one of its own.
        byte[] original = File.ReadAllBytes(Path.Combine(Game.ContentDir, "scenes", file));
        var (host, editor, path) = Open(Encoding.UTF8.GetString(original), file, Game.ContentDir);
        using (host)
        {
            // Frames of editing with no edit: repairs, generated nodes and rebuilds are not edits.
            for (int i = 0; i < 10; i++) host.Frame(Frame);
            // Save is called even though nothing changed. The bytes must match afterwards and the
            // editor must not count the idle frames as unsaved work.
            editor.Controller.Save();
            Assert.Equal(original, File.ReadAllBytes(path));
            Assert.False(editor.Unsaved);
        }
    }

    // The same road in a hand-written layout and in the spread-out layout a generator writes.
    private const string Inline = """
        { "objects": [
            { "id": "road", "name": "Road",
              "components": [
                { "type": "MeshDisplay", "Material": "material:asphalt" },
                { "type": "SplineFormer", "SegmentsNumber": 8, "Nodes": ["@n0/SplineNode", "@n1/SplineNode", "@n2/SplineNode"],
                  "LoftingGroups": [ { "SegmentMesh": "mesh:road/segment", "MeshFilter": "@road/MeshDisplay" } ] }
              ],
              "children": [
                { "id": "n0", "name": "node0", "position": [0, 0, 0], "components": [ { "type": "SplineNode", "SplineFormer": "@road/SplineFormer" } ] },
                { "id": "n1", "name": "node1", "position": [0, 0, 10], "components": [ { "type": "SplineNode", "SplineFormer": "@road/SplineFormer" } ] },
                { "id": "n2", "name": "node2", "position": [0, 0, 20], "components": [ { "type": "SplineNode", "SplineFormer": "@road/SplineFormer" } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Derives the second layout from Inline, so both hold the same data and differ only in white
    /// space. Indenting puts each array element on its own line, which is why a position takes five
    /// lines there.
    /// </summary>
    private static string Spread()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(Inline);
        return System.Text.Json.JsonSerializer.Serialize(doc.RootElement, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The before text has to match the layout to the space. In the spread layout a node's position
    /// sits five levels deep, so its numbers are indented by 12 spaces and the closing bracket by
    /// 10. It must also occur once only, because Replace changes each match: the z of 10 belongs to
    /// n1 alone.
    /// </summary>
    public static TheoryData<string, string, string> MoveCases() => new()
    {
        // layout, the node's position as the file has it, and as it must read after the move
        { Inline, "[0, 0, 10]", "[4, 0, 12]" },
        { Spread(), "[\n            0,\n            0,\n            10\n          ]", "[\n            4,\n            0,\n            12\n          ]" },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Moving_one_node_changes_that_nodes_position_and_nothing_else(string json, string before, string after)
    {
        var (host, editor, path) = Open(json);
        using (host)
        {
            // Nodes follows the order of the file's Nodes list, so index 1 is n1, the node at z =
            // 10. Place acts on the selected node, so Select has to come first.
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            editor.Controller.Select(former.Nodes[1]);
            editor.Controller.Place(new Vec3(4, 0, 12));
            host.Frame(Frame);
            string expected = json.Replace(before, after, StringComparison.Ordinal);
            // Guards the test itself. If the before text were not found, Replace would return the
            // input unchanged, and a save that lost the edit would then pass.
            Assert.NotEqual(json, expected);
            Assert.Equal(expected, Saved(editor, path));
        }
    }

    [Fact]
    public void A_placed_template_stays_one_placement_when_a_road_beside_it_is_edited()
    {
        // The placement's objects are the template's: the save writes none of them into the file.
        string json = Inline.Replace("""
                  ]
                }
              ]
            }
            """, """
                  ]
                },
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "template": "template:ui/loading", "active": true, "overrides": { "@bar/Slider": { "value": 0.5 } } } ] }
              ]
            }
            """, StringComparison.Ordinal);
        // Replace leaves the text alone when the closing brackets do not match in spacing, and the
        // test would then run without any template in the scene. This catches that.
        Assert.NotEqual(Inline, json);
        var (host, editor, path) = Open(json);
        using (host)
        {
            // The scene file names no LoadingScreen; the object comes from the template. Finding
            // it active, with the slider at 0.5, shows that the placement and its override were
            // applied before the road is edited.
            SceneObject screen = editor.Controller.Scene.Find("LoadingScreen")!;
            Assert.True(screen.ActiveSelf);
            Assert.Equal(0.5f, screen.Children[1].GetComponent<Slider>()!.Value);
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            editor.Controller.Select(former.Nodes[1]);
            editor.Controller.Place(new Vec3(4, 0, 12));
            host.Frame(Frame);
            // Only the node's position may differ. Template objects written out in full, or a
            // reformatted overrides block, would break the equality.
            Assert.Equal(json.Replace("[0, 0, 10]", "[4, 0, 12]", StringComparison.Ordinal), Saved(editor, path));
        }
    }

    [Fact]
    public void A_road_inside_a_placed_template_is_not_saved_into_the_placing_file()
    {
        // The template's own road: a change to it belongs in the template's file, not in the scene that places it.
        string content = Directory.CreateTempSubdirectory("placed-road").FullName;
        // Builds a small content folder of its own, so the road template can be made from Inline
        // without touching the shipped content. The material is copied in because the road refers
        // to material:asphalt.
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        Directory.CreateDirectory(Path.Combine(content, "materials"));
        File.Copy(Path.Combine(Game.ContentDir, "materials", "asphalt.json"), Path.Combine(content, "materials", "asphalt.json"));
        using (var doc = System.Text.Json.JsonDocument.Parse(Inline))
            File.WriteAllText(Path.Combine(content, "templates", "road.json"), "{ \"template\": " + doc.RootElement.GetProperty("objects")[0].GetRawText() + " }");
        // The placement's offset adds to the template's own positions: node1 is at z = 10 in the
        // template and the road is placed at z = 5, so it stands at z = 15 in the scene. The
        // checks below use that world position.
        string json = """{ "objects": [ { "template": "template:road", "position": [0, 0, 5] } ] }""";
        var (host, editor, path) = Open(json, contentDir: content);
        using (host)
        {
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            // PlacedFrom ties an object back to the template it came from. It answers for a node
            // deep inside the placement, not just for the placement's root.
            Assert.Equal("template:road", editor.Controller.Source!.PlacedFrom(former.Nodes[1].SceneObject));
            // The editor does not move its nodes...
            editor.Controller.Select(former.Nodes[1]);
            // A refused edit returns false, puts its reason in Refusal and leaves the node where
            // it was, at z = 15. No exception is thrown at this stage, unlike in Save.
            Assert.False(editor.Controller.Place(new Vec3(4, 0, 12)));
            Assert.Equal("Road is part of template:road, which this scene places: edit the road in that template's file.", editor.Controller.Refusal);
            Assert.Equal(new Vec3(0, 0, 15), former.Nodes[1].SceneObject.Position);
            // ...and a change made around it (a node moved, a setting) is not written into this file.
            former.Nodes[1].SceneObject.Position = new Vec3(4, 0, 17);
            host.Frame(Frame);
            // The position was set on the object directly, past the controller's refusal, so Save
            // is the last guard. It throws, because the file has no place to hold a change to a
            // template's object.
            var refused = Assert.Throws<InvalidOperationException>(() => editor.Controller.Save());
            Assert.Equal("node1 is part of template:road, which this file places: change it in that template's file.", refused.Message);
            // The node goes back first, so the second refusal can only come from the changed
            // setting. SegmentsNumber was 8 in the template, and 12 makes the road's components
            // differ from it.
            former.Nodes[1].SceneObject.Position = new Vec3(0, 0, 15);
            former.SegmentsNumber = 12;
            host.Frame(Frame);
            refused = Assert.Throws<InvalidOperationException>(() => editor.Controller.Save());
            Assert.Equal("Road's components are those of template:road, which this file places: change them in that template's file.", refused.Message);
            // Both refused saves must leave the file as it was, so Save has to find the problem
            // before it writes anything.
            Assert.Equal(json, File.ReadAllText(path));
        }
    }

    [Fact]
    public void Moving_a_node_of_a_shipped_level_changes_one_line_of_its_file()
    {
        string json = File.ReadAllText(Path.Combine(Game.ContentDir, "scenes", "level05.json"));
        var (host, editor, path) = Open(json, "level05.json", Game.ContentDir);
        using (host)
        {
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            SplineNode node = former.Nodes[1];
            Vec3 p = node.SceneObject.Position;
            editor.Controller.Select(node);
            // Moves the node by 1.5 in x alone, from wherever the level has it. With y and z
            // unchanged, only one number in the file has a reason to change.
            editor.Controller.Place(p + new Vec3(1.5f, 0, 0));
            host.Frame(Frame);
            // Compares line by line. The equal line counts come first: they make it valid to pair
            // lines by index, and they show that no line was added or removed.
            string[] before = json.Split('\n'), after = Saved(editor, path).Split('\n');
            Assert.Equal(before.Length, after.Length);
            int[] changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToArray();
            // Assert.Single fails unless exactly one line changed, and returns its index. The name
            // stands two lines above the x value, because the line that opens the position array
            // lies between them.
            int line = Assert.Single(changed);
            // The x of node1's position, in the file's own layout: one number a line.
            Assert.Equal("     \"name\": \"node1\",", before[line - 2]);
            Assert.Equal(before[line].Replace("0.0", "1.5", StringComparison.Ordinal), after[line]);
        }
    }

    [Fact]
    public void Deleting_a_node_cuts_its_object_and_its_reference_and_undo_brings_the_file_back()
    {
        var (host, editor, path) = Open(Inline);
        using (host)
        {
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            editor.Controller.Select(former.Nodes[1]);
            Assert.True(editor.Controller.DeleteSelected());
            host.Frame(Frame);
            // A delete shows in three places: the reference leaves the Nodes list, the object's
            // line goes together with its comma and line break, and the last node is renamed. The
            // id n2 stays, so the reference to it in the list remains valid.
            string expected = Inline
                .Replace("\"@n0/SplineNode\", \"@n1/SplineNode\", \"@n2/SplineNode\"", "\"@n0/SplineNode\", \"@n2/SplineNode\"", StringComparison.Ordinal)
                .Replace("\n        { \"id\": \"n1\", \"name\": \"node1\", \"position\": [0, 0, 10], \"components\": [ { \"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\" } ] },", "", StringComparison.Ordinal)
                // The former numbers its nodes in their names, so the last one is now node1.
                .Replace("\"id\": \"n2\", \"name\": \"node2\"", "\"id\": \"n2\", \"name\": \"node1\"", StringComparison.Ordinal);
            Assert.Equal(expected, Saved(editor, path));
            Assert.Equal(2, former.Nodes.Count);

            // Undo returns the label of the step it took back. The file must then equal Inline
            // exactly, which needs the node, its reference and the old name of the renumbered node
            // to come back in their old spelling.
            Assert.Equal("delete node", editor.Controller.Undo());
            host.Frame(Frame);
            Assert.Equal(Inline, Saved(editor, path));
            Assert.Equal(new Vec3(0, 0, 10), former.Nodes[1].SceneObject.Position);
            Assert.Equal("node1", former.Nodes[1].SceneObject.Name);
        }
    }

    [Fact]
    public void An_added_node_is_written_with_an_id_and_listed_after_the_others_in_the_files_layout()
    {
        var (host, editor, path) = Open(Inline);
        using (host)
        {
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            // The three nodes stand at z = 0, 10 and 20, so the new one lands at z = 30. It is
            // written with the id node3, and the road's list refers to it by that id.
            editor.Controller.AddNode();
            host.Frame(Frame);
            // One spacing beyond the end, named as the former numbers it.
            string expected = Inline
                .Replace("\"@n2/SplineNode\"]", "\"@n2/SplineNode\", \"@node3/SplineNode\"]", StringComparison.Ordinal)
                .Replace("\"position\": [0, 0, 20], \"components\": [ { \"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\" } ] }",
                    "\"position\": [0, 0, 20], \"components\": [ { \"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\" } ] },\n"
                    + "        {\n          \"id\": \"node3\",\n          \"name\": \"node3\",\n          \"position\": [0, 0, 30],\n"
                    + "          \"components\": [\n            { \"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\" }\n          ]\n        }", StringComparison.Ordinal);
            // The existing nodes keep their one-line form, and the new one is spread over several
            // lines, with its short component object on a single line. The old last node gains
            // only a comma.
            Assert.Equal(expected, Saved(editor, path));
            Assert.Equal(4, former.Nodes.Count);
        }
    }

    [Fact]
    public void A_generated_road_keeps_its_file_until_the_generator_is_removed_and_then_saves_the_laid_out_nodes()
    {
        string json = File.ReadAllText(Path.Combine(Game.ContentDir, "scenes", "spline-demo.json"));
        var (host, editor, path) = Open(json, "spline-demo.json", Game.ContentDir);
        using (host)
        {
            SplineFormer former = editor.Controller.Scene.FindComponent<SplineFormer>()!;
            // Editing does not run the layout: the repair's two nodes, not the generator's ten.
            Assert.Equal(2, former.Nodes.Count);
            // The status line tells the designer that the road is generated. Deleting a node is
            // then refused, and the refusal names Ctrl+R.
            Assert.Contains("generated", editor.Status());
            editor.Controller.Select(former.Nodes[1]);
            Assert.False(editor.Controller.DeleteSelected());
            Assert.Contains("Ctrl+R", editor.Controller.Refusal);

            // Taken before RemoveGenerator, since the component can no longer be found on the road
            // afterwards. The reference is still needed at the end, where NodePosition gives the
            // expected place of each node.
            ProceduralSpline generator = former.GetComponent<ProceduralSpline>()!;
            Assert.True(editor.Controller.RemoveGenerator(former));
            Assert.Null(former.GetComponent<ProceduralSpline>());
            Assert.Equal(10, former.Nodes.Count);
            host.Frame(Frame);
            string saved = Saved(editor, path);
            Assert.DoesNotContain("ProceduralSpline", saved);
            // The lines other than the road's stay as they were.
            Assert.StartsWith(json[..json.IndexOf("\"id\": \"road\"", StringComparison.Ordinal)], saved, StringComparison.Ordinal);

            using EngineHost play = Host(Game.ContentDir);
            // Loads the saved file in a second host that plays it and does not edit it. No
            // generator is left to lay the road out, so the ten nodes can only come from the file.
            Scene again = play.Scenes.LoadFile(path);
            play.Frame(Frame);
            SplineFormer reloaded = again.FindComponent<SplineFormer>()!;
            Assert.Equal(10, reloaded.Nodes.Count);
            for (int k = 0; k < 10; k++)
                Assert.True(Vec3.Distance(generator.NodePosition(k), reloaded.Nodes[k].SceneObject.Position) < 1e-5f, $"node {k}");
        }
    }

    [Fact]
    public void Generated_nodes_are_made_when_play_begins_not_while_editing()
    {
        string json = File.ReadAllText(Path.Combine(Game.ContentDir, "scenes", "spline-demo.json"));
        using EngineHost play = Host(Game.ContentDir);
        string dir = Directory.CreateTempSubdirectory("gen").FullName;
        string path = Path.Combine(dir, "g.json");
        File.WriteAllText(path, json);
        // Loads the scene through the scene manager without an editor, so the generator runs. The
        // same file opened in the editor shows two nodes, as the test above checks.
        Scene scene = play.Scenes.LoadFile(path);
        play.Frame(Frame);
        SplineFormer former = scene.FindComponent<SplineFormer>()!;
        Assert.Equal(10, former.Nodes.Count);
        // Node 1 stands at x = 5 sin(π/4), about 3.54, and z = 5π/4, about 3.93, so this also pins
        // the shape of the curve and not just the number of nodes.
        Assert.Equal(new Vec3(5 * MathF.Sin(0.25f * MathF.PI), 0, 0.25f * MathF.PI * 5), former.Nodes[1].SceneObject.Position);
    }
}
