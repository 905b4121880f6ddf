using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>
/// Cars, bikes, karts and scenery are drawn from models made in tools/: the content check lists every
/// template of theirs that still draws a built-in procedural mesh.
/// </summary>
[GameBuiltins]
public static class DrawnFromModels
{
    public static readonly string[] Folders = ["templates/cars/", "templates/bikes/", "templates/karts/", "templates/scenery/"];

    public static void Register() => ContentChecker.RegisterTemplateRule(Check);

    public static IEnumerable<ContentError> Check(string shown, SceneObject root)
    {
        bool ours = false;
        foreach (string f in Folders) ours |= shown.StartsWith(f, StringComparison.Ordinal);
        if (!ours) yield break;
        var found = new List<(string Path, string Mesh)>();
        Walk(root, root.Name, found);
        foreach (var (path, mesh) in found)
            yield return new ContentError(shown, path, $"draws '{mesh}': vehicles and scenery are drawn from models (models/*.glb, made by tools/)");
    }

    private static void Walk(SceneObject o, string path, List<(string, string)> found)
    {
        foreach (Component c in o.Components)
            if (c is MeshDisplay { Mesh.Reference: { } r } && r.StartsWith("mesh:builtin/", StringComparison.Ordinal)) found.Add((path, r));
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject child = o.GetChild(i);
            Walk(child, path + "/" + child.Name, found);
        }
    }
}
