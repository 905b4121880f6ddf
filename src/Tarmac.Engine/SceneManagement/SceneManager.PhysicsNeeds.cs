/*
 * Decides on the load's worker whether a scene needs a physics world, and gives PrepareSome its
 * order of objects. One search walks the scene file's JSON, the other the object trees of the
 * templates it references; both ask LivesInPhysics and stop at the first hit. The template search
 * looks assets up by reference, so LoadAsync runs it after Prefetch.
 */
using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine.SceneManagement;

public sealed partial class SceneManager
{
    /// <summary>
    /// Depth first: a root A with children B and D, where B has a child C, gives A, B, C, D.
    /// </summary>
    private static void Flatten(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Flatten(o.GetChild(i), into);
    }

    /// <summary>True when a parsed scene file has a component that lives in the physics world.</summary>
    private static bool NamesPhysics(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    // Checked at every depth of the file. A type name that resolves to no
                    // component is passed over.
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String && PersistModel.FindComponentType(p.Value.GetString()!) is { } t
                        && LivesInPhysics(t))
                        return true;
                    if (NamesPhysics(p.Value)) return true;
                }
                return false;
            case JsonValueKind.Array:
                foreach (JsonElement x in e.EnumerateArray())
                    if (NamesPhysics(x)) return true;
                return false;
            default:
                return false;
        }
    }

    private static bool LivesInPhysics(Type t) =>
        typeof(Collider).IsAssignableFrom(t) || typeof(Rigidbody).IsAssignableFrom(t) || typeof(WheelCollider).IsAssignableFrom(t);

    /// <summary>True when a template the file names (or one those place) has a component that lives in the physics world.</summary>
    private static bool TemplatesNamePhysics(AssetLibrary assets, List<string> references)
    {
        // Shared by all references, so a template reached twice is walked once.
        var seen = new HashSet<ObjectTemplate>();
        foreach (string r in references)
            if (assets.Loaded(r) is ObjectTemplate t && NamesPhysics(t, seen)) return true;
        return false;
    }

    /// <summary>
    /// Add returns false for a template already visited, which ends cycles: if A places B and B
    /// places A, the second A stops the descent. No hit is lost, as a first visit that found one
    /// has ended the search.
    /// </summary>
    private static bool NamesPhysics(ObjectTemplate template, HashSet<ObjectTemplate> seen) => seen.Add(template) && NamesPhysics(template.Root, seen);

    private static bool NamesPhysics(SceneObject o, HashSet<ObjectTemplate> seen)
    {
        // A TemplateInstance counts for whatever the template it places contains.
        foreach (Component c in o.ComponentList)
            if (LivesInPhysics(c.GetType()) || (c is TemplateInstance { Template: { } inner } && NamesPhysics(inner, seen))) return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (NamesPhysics(o.GetChild(i), seen)) return true;
        return false;
    }
}
