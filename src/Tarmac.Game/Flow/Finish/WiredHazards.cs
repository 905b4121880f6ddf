namespace Tarmac.Game.Flow.Finish;

/// <summary>
/// The content check refuses a scene's hazard that is wired to no game-over panel: touching it would end nothing,
/// and the run would go on past what the designer meant to end it.
/// </summary>
[GameBuiltins]
public static class WiredHazards
{
    public static void Register() => ContentChecker.RegisterSceneRule(Check);

    public static IEnumerable<ContentError> Check(string shown, IReadOnlyList<SceneObject> roots)
    {
        var found = new List<ContentError>();
        foreach (SceneObject root in roots) Walk(root, root.Name, shown, found);
        return found;
    }

    private static void Walk(SceneObject o, string path, string shown, List<ContentError> found)
    {
        if (o.GetComponent<Game_over_script>() is { gameover_panel: null })
            found.Add(new ContentError(shown, path, "a hazard (Game_over_script) wired to no game-over panel: set its gameover_panel and Finish_cube"));
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject child = o.GetChild(i);
            Walk(child, path + "/" + child.Name, shown, found);
        }
    }
}
