/*
 * Builds a small binary glTF file in memory and checks that the importer turns it into nodes,
 * meshes and materials, or refuses it with an error naming the file. Glb writes the vertex data
 * first, then JSON whose offsets describe that data, and wraps both in chunks; its parameters let
 * a caller spoil one detail. The good file feeds the import test, and cut, altered and foreign
 * files feed the refusal test. The last test puts a good and a cut model on disk and reaches them
 * through asset names and the content checker.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarmac.Engine;

namespace Tarmac.Engine.Tests.Rendering;

public class GltfImportTests
{
    /// <summary>
    /// A binary glTF file written by hand: a root node with one child "Part" (moved by (1, 2, 3) and turned
    /// 90° about glTF's y axis) drawing one triangle with normals, UVs and colours in material "Paint".
    /// </summary>
    private static byte[] Glb(Action<JsonObject>? edit = null, int index2 = 2, string mode = "4")
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        // The arrays are written in the order of the buffer views below: 36 bytes of positions, 36
        // of normals, 24 of texture coordinates and 48 of colours, so the indices start at 144.
        // Changing one length means changing the offsets after it.
        float[] pos = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        float[] nrm = [1, 0, 0, 1, 0, 0, 1, 0, 0];
        float[] uv = [0, 0, 1, 0, 0.5f, 1];
        float[] col = [1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 0.5f];
        foreach (float f in pos) w.Write(f);
        foreach (float f in nrm) w.Write(f);
        foreach (float f in uv) w.Write(f);
        foreach (float f in col) w.Write(f);
        // The fourth value pads the data from 150 to 152 bytes, since a chunk's length must be a
        // multiple of 4. The index view still declares only the 6 bytes in use.
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)index2); w.Write((ushort)0);
        byte[] data = bin.ToArray();
        string json = $$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Root", "children": [1]},
                       {"name": "Part", "mesh": 0, "translation": [1, 2, 3], "rotation": [0, 0.70710678, 0, 0.70710678]}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2, "COLOR_0": 3},
                                         "indices": 4, "material": 0, "mode": {{mode}}}]}],
             "materials": [{"name": "Paint", "pbrMetallicRoughness": {"baseColorFactor": [0.5, 0.25, 1, 1],
                            "metallicFactor": 0.25, "roughnessFactor": 0.5}, "emissiveFactor": [0.5, 0.5, 0]}],
             "accessors": [
               {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 1]},
               {"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3"},
               {"bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2"},
               {"bufferView": 3, "componentType": 5126, "count": 3, "type": "VEC4"},
               {"bufferView": 4, "componentType": 5123, "count": 3, "type": "SCALAR"}],
             "bufferViews": [
               {"buffer": 0, "byteOffset": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 36},
               {"buffer": 0, "byteOffset": 72, "byteLength": 24}, {"buffer": 0, "byteOffset": 96, "byteLength": 48},
               {"buffer": 0, "byteOffset": 144, "byteLength": 6}],
             "buffers": [{"byteLength": {{data.Length}}}]}
            """;
        if (edit != null)
        {
            // The edit works on the parsed tree, so a part can be removed or replaced and the text
            // stays valid JSON. It must come before the length is measured below.
            JsonObject o = JsonNode.Parse(json)!.AsObject();
            edit(o);
            json = o.ToJsonString();
        }
        byte[] j = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of 4: 1001 becomes 1004, and 1004 stays as it is.
        int jl = (j.Length + 3) & ~3;
        var file = new MemoryStream();
        var f2 = new BinaryWriter(file);
        // The total covers this header of 12 bytes, two chunk headers of 8 bytes each and both
        // contents, with the JSON padding counted in.
        f2.Write(0x46546C67u); f2.Write(2u); f2.Write((uint)(12 + 8 + jl + 8 + data.Length));
        // The padding is spaces, which JSON allows after its last brace, and the chunk length
        // includes them.
        f2.Write((uint)jl); f2.Write(0x4E4F534Au); f2.Write(j); for (int i = j.Length; i < jl; i++) f2.Write((byte)' ');
        f2.Write((uint)data.Length); f2.Write(0x004E4942u); f2.Write(data);
        return file.ToArray();
    }

    [Fact]
    public void A_model_comes_in_mirrored_into_the_left_handed_world_with_its_nodes_and_material()
    {
        Model m = GltfImport.Read(Glb(), "models/t.glb");
        Assert.Equal(["Root", "Part"], m.Nodes.Select(n => n.Name));
        ModelNode part = m.Node("Part")!;
        // Parent is an index into the model's nodes, where Root stands at 0.
        Assert.Equal(0, part.Parent);
        // The mirror negates x and leaves y and z, so the file's (1, 2, 3) arrives as (-1, 2, 3).
        // Vertices and normals follow the same rule.
        Assert.Equal(new Vec3(-1, 2, 3), part.Position);
        // A quarter turn about y in the right-handed file is a quarter turn the other way here.
        Assert.Equal(-0.70710678f, part.Rotation.Y, 5);
        Assert.Equal(0.70710678f, part.Rotation.W, 5);
        Mesh mesh = part.Parts[0].Mesh;
        Assert.Same(mesh, m.PartMesh("Part"));
        Assert.Equal([new Vec3(-1, 0, 0), new Vec3(0, 1, 0), new Vec3(0, 0, 1)], mesh.Vertices);
        // A mirror reverses the winding, so the second and third index change places to keep the
        // same side in front.
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vec3(-1, 0, 0), n));
        Assert.Equal([new Vec2(0, 0), new Vec2(1, 0), new Vec2(0.5f, 1)], mesh.Uv);
        Assert.Equal(new Rgba(0, 0, 1, 0.5f), mesh.Colors![2]);
        Assert.Equal(Bounds.FromMinMax(new Vec3(-1, 0, 0), new Vec3(0, 1, 1)), mesh.Bounds);
        // The file's front face stays the front face: cross(b - a, c - a) points the way the vertex normals do.
        Vec3 a = mesh.Vertices[mesh.Triangles[0]], b = mesh.Vertices[mesh.Triangles[1]], c = mesh.Vertices[mesh.Triangles[2]];
        // With a = (-1, 0, 0), b = (0, 0, 1) and c = (0, 1, 0) the cross product is (-1, 1, 1),
        // and its dot product with the normal (-1, 0, 0) is 1.
        Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), mesh.Normals[0]) > 0);
        Material paint = part.Parts[0].Material;
        Assert.Same(paint, m.Material("Paint"));
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f, 1f), paint.Color);
        Assert.Equal(0.25f, paint.Metallic);
        Assert.Equal(0.5f, paint.Roughness);
        // The emissive factor in the file has three channels, so the alpha is filled in as 1.
        Assert.Equal(new Rgba(0.5f, 0.5f, 0f, 1f), paint.Emissive);
    }

    /// <summary>
    /// The cuts stop after the 12 bytes of the header, 20 bytes into the JSON and 20 bytes before
    /// the end, so the lengths written in the file promise more than is there. Index 7 points past
    /// the three vertices, and accessor 9 past the five accessors.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        byte[] good = Glb();
        return new()
        {
            { "empty", [] },
            { "header only", good[..12] },
            { "cut in its JSON", good[..40] },
            { "cut in its binary chunk", good[..^20] },
            { "a PNG picture", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1] },
            { "text glTF", Encoding.UTF8.GetBytes("{\"asset\": {\"version\": \"2.0\"}, \"scenes\": []}          ") },
            { "garbage after the magic", [.. "glTF"u8, .. Enumerable.Repeat((byte)0xAB, 64)] },
            { "an index beyond its vertices", Glb(index2: 7) },
            { "lines, not triangles", Glb(mode: "1") },
            { "no scene", Glb(o => { o.Remove("scene"); o["scenes"] = new JsonArray(); }) },
            { "a missing accessor", Glb(o => o["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"] = 9) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_its_name(string what, byte[] bytes)
    {
        // Throws accepts only this exact type, so an index or JSON exception escaping from the
        // importer fails the test.
        var e = Assert.Throws<ContentException>(() => GltfImport.Read(bytes, "models/bad.glb"));
        ContentError err = Assert.Single(e.Errors);
        Assert.Equal("models/bad.glb", err.File);
        Assert.False(string.IsNullOrWhiteSpace(err.Message), what);
    }

    [Fact]
    public void Files_name_a_models_meshes_and_materials_and_the_check_names_a_broken_model()
    {
        string dir = TestHost.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "models", "cars"));
        File.WriteAllBytes(Path.Combine(dir, "models", "cars", "t.glb"), Glb());
        // After 20 bytes of headers the cut leaves 80 bytes of JSON, so this model cannot be read.
        File.WriteAllBytes(Path.Combine(dir, "models", "cars", "cut.glb"), Glb()[..100]);
        File.WriteAllText(Path.Combine(dir, "scenes.json"), "{\"scenes\": [\"menu.json\"]}");
        File.WriteAllText(Path.Combine(dir, "menu.json"), "{\"objects\": []}");
        using EngineHost host = TestHost.Create(dir);
        Model model = host.Assets.Get<Model>("model:cars/t");
        // The name after the # picks a part of the loaded model, so a mesh or material asked for
        // by itself must be the same object and not a second copy.
        Assert.Same(model.Node("Part")!.Parts[0].Mesh, host.Assets.Get<Mesh>("mesh:cars/t#Part"));
        Assert.Same(model.Material("Paint"), host.Assets.Get<Material>("material:cars/t#Paint"));
        // The two failures differ: a readable file without the node gives KeyNotFoundException,
        // and a file that cannot be read gives ContentException.
        var missing = Assert.Throws<KeyNotFoundException>(() => host.Assets.Get<Mesh>("mesh:cars/t#Wheel"));
        Assert.Contains("models/cars/t.glb has no node 'Wheel'", missing.Message);
        var cut = Assert.Throws<ContentException>(() => host.Assets.Get<Mesh>("mesh:cars/cut#Part"));
        Assert.Equal("models/cars/cut.glb", cut.Errors[0].File);

        List<ContentError> errors = ContentChecker.Check(host, dir);
        // The scene in menu.json names no model, yet cut.glb must be reported, exactly once, and
        // the good t.glb not at all.
        Assert.Equal(["models/cars/cut.glb"], errors.Select(e => e.File));
    }
}
