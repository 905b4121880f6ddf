using Tarmac.Engine;
using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Levels;

namespace Tarmac.Game.Flow;

/// <summary>
/// On a level's scenery (islands, pillars, trees, boulders below and beside the road): every still prop under it gets
/// a trigger of its mesh's convex shape, on the layer that stops the chase camera's line of sight, ending the run as the
/// level's fall zone does. A car that leaves the road stops where it meets the scenery instead of sinking into it, and
/// the camera pulls in before it would enter a prop. The file keeps the props as plain meshes; a prop that has a
/// collider of its own keeps it.
/// </summary>
public class FallScenery : Component
{
    /// <summary>The hazard whose game over the props give: the level's fall zone.</summary>
    public Game_over_script? fallZone;
    /// <summary>The layer the props go on: one the level camera's lineOfSightMask names.</summary>
    public int layer = 9;

    private bool _made;

    /// <summary>How many props were made solid to the camera and fatal to the car.</summary>
    public int Props { get; private set; }

    // In a scene being loaded, after every object has come to life and before the physics shapes are made.
    protected override void OnCreated()
    {
        if (SceneObject.Scene is { IsPreparing: true } loading) loading.AddLoadWork(new MakeAhead(this));
    }

    protected override void OnStart() => Make();

    private void Make()
    {
        if (_made) return;
        _made = true;
        var displays = new List<MeshDisplay>();
        SceneObject.GetComponentsInChildren(displays);
        // The meshes a static batch combined the props into are drawings of them, not props.
        IReadOnlyList<SceneObject> combined = GetComponent<StaticBatch>()?.Batches ?? [];
        foreach (MeshDisplay d in displays)
            if (!combined.Contains(d.SceneObject)) Guard(d);
    }

    private void Guard(MeshDisplay display)
    {
        SceneObject prop = display.SceneObject;
        if (display.Mesh == null || display.Mesh.IsDynamic || prop.GetComponent<Collider>() != null) return;
        prop.Layer = layer;
        // The props are convex (columns, rocks, crowns): one hull each, not a shape per triangle.
        ConvexCollider trigger = prop.AddComponent<ConvexCollider>();
        trigger.IsTrigger = true;
        trigger.Mesh = display.Mesh;
        trigger.Refresh();
        if (fallZone != null) fallZone.CopyTo(prop.AddComponent<Game_over_script>());
        Props++;
    }

    private sealed class MakeAhead(FallScenery owner) : ILoadWork
    {
        public int Size => 1;

        public int Step()
        {
            if (owner._made) return -1;
            owner.Make();
            return owner.Props;
        }
    }
}
