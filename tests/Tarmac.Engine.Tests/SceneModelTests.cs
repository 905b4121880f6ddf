
/*
 * Checks how scene objects and components live inside a host: hook order, physics stepping,
 * activation, destruction, parenting, lookup, scene switches and edit mode. Most tests build a
 * scene through TestHost, put a Recorder on an object, advance time by hand with Frame, and
 * compare the hook names gathered in Calls. That list keeps growing, so a test clears it or reads
 * from an index before judging a later frame. EditTool is the counterpart that opts in to running
 * while a scene is being edited.
 */
namespace Tarmac.Engine.Tests;

public class SceneModelTests
{
    [Fact]
    public void Hooks_run_in_loop_order_and_start_comes_once_before_the_first_frame()
    {
        Recorder? r = null;
        var (host, _) = TestHost.WithScene(s => r = s.Create("a").AddComponent<Recorder>());
        // Both hooks have run by the time WithScene returns, while start waits for the first
        // frame.
        Assert.Equal(["created", "enabled"], r!.Calls);
        host.Frame(0.02f);
        Assert.Equal(["created", "enabled", "start", "physics", "frame", "after"], r.Calls);
        host.Frame(0.01f); // less than one step: no physics this frame
        // The first six entries belong to the frame before; the rest holds no second start.
        Assert.Equal(["frame", "after"], r.Calls[6..]);
    }

    [Fact]
    public void Physics_steps_catch_up_but_are_capped_per_frame()
    {
        Recorder? r = null;
        var (host, _) = TestHost.WithScene(s => r = s.Create("a").AddComponent<Recorder>());
        host.Frame(0.1f);
        // 0.1 s at a step of 0.02 s makes five steps, which the cap still lets through.
        Assert.Equal(5, r!.Calls.Count(c => c == "physics"));
        r.Calls.Clear();
        host.Frame(10f); // a stall: the cap holds and the backlog is dropped
        Assert.Equal(host.Time.MaxStepsPerFrame, r.Calls.Count(c => c == "physics"));
        r.Calls.Clear();
        host.Frame(0.02f);
        // Had the stall's backlog been kept, this short frame would reach the cap again. One step
        // is due, and a second is accepted for time left over.
        Assert.InRange(r.Calls.Count(c => c == "physics"), 1, 2);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_skips_their_hooks()
    {
        SceneObject? parent = null;
        Recorder? child = null;
        var (host, _) = TestHost.WithScene(s =>
        {
            parent = s.Create("p");
            child = s.Create("c", parent).AddComponent<Recorder>();
        });
        host.Frame(0.02f);
        child!.Calls.Clear();
        parent!.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        host.Frame(0.02f);
        // A single entry proves two things: switching the parent off reached the child, and the
        // frame run since then added no hook.
        Assert.Equal(["disabled"], child.Calls);
        parent.SetActive(true);
        Assert.Equal(["disabled", "enabled"], child.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        Recorder? a = null, b = null;
        var (host, scene) = TestHost.WithScene(s =>
        {
            a = s.Create("a").AddComponent<Recorder>();
            b = s.Create("b").AddComponent<Recorder>();
        });
        // Only marks the object for removal, so Find still returns it until the frame has run.
        Component.Destroy(a!.SceneObject);
        Assert.NotNull(scene.Find("a"));
        host.Frame(0.02f);
        Assert.Null(scene.Find("a"));
        Assert.Contains("destroyed", a.Calls);
        Assert.Contains("frame", a.Calls); // it still ran the frame it was destroyed in
        Component.DestroyImmediate(b!.SceneObject);
        Assert.Null(scene.Find("b"));
        Assert.Equal("destroyed", b.Calls[^1]);
    }

    [Fact]
    public void World_placement_follows_parents_and_SetParent_can_keep_it()
    {
        var p = new SceneObject("p") { LocalPosition = new Vec3(10, 0, 0), LocalRotation = Mathx.Euler(0, 90, 0), LocalScale = new Vec3(2) };
        var c = new SceneObject("c") { LocalPosition = new Vec3(0, 0, 1) };
        // The local (0, 0, 1) is kept and read in the parent's space: scaled to (0, 0, 2), turned
        // to (2, 0, 0), moved by (10, 0, 0) to (12, 0, 0).
        c.SetParent(p, worldPositionStays: false);
        // +z of the parent is world +x after a 90° turn, scaled by 2.
        Assert.True(Vec3.Distance(new Vec3(12, 0, 0), c.Position) < 1e-4f);
        Assert.Equal(new Vec3(2), c.LossyScale);
        // Now the local values must be rewritten instead, or the child would jump back to (0, 0,
        // 1) and face +z.
        c.SetParent(null, worldPositionStays: true);
        Assert.True(Vec3.Distance(new Vec3(12, 0, 0), c.Position) < 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(1, 0, 0), c.Forward) < 1e-4f);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
    }

    [Fact]
    public void Finding_by_name_tag_and_type_respects_active_flags_and_order()
    {
        var (_, scene) = TestHost.WithScene(s =>
        {
            SceneObject a = s.Create("same");
            // The inactive object comes first, so Find and FindAny have to return different
            // objects; only the tag tells them apart.
            a.SetActive(false);
            s.Create("same").Tag = "Vehicle";
            s.Create("deep", s.Create("holder")).AddComponent<Recorder>();
        });
        Assert.Equal("Vehicle", scene.Find("same")!.Tag);      // the active one
        Assert.Equal("Untagged", scene.FindAny("same")!.Tag);  // the first in scene order
        Assert.Equal("same", scene.FindWithTag("Vehicle")!.Name);
        Assert.NotNull(scene.Find("holder")!.GetComponentInChildren<Recorder>());
        Assert.NotNull(scene.Find("deep")!.GetComponentInParent<Recorder>());
        Assert.Single(scene.FindComponents<Recorder>());
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_end()
    {
        Recorder? kept = null, dropped = null;
        var (host, _) = TestHost.WithScene(s =>
        {
            kept = s.Create("kept").AddComponent<Recorder>();
            dropped = s.Create("dropped").AddComponent<Recorder>();
        });
        host.KeepAcrossLoads(kept!.SceneObject);
        host.Frame(0.02f);
        host.Scenes.Open(new Scene("next", 1));
        host.Frame(0.02f);
        Assert.Contains("destroyed", dropped!.Calls);
        Assert.DoesNotContain("destroyed", kept.Calls);
        // One frame before the switch and one after it, so the kept component goes on running in
        // the new scene.
        Assert.Equal(2, kept.Calls.Count(c => c == "frame"));
    }
}

public sealed class EditTool : Component
{
    public int Frames;
    public bool WasCreated;
    public override bool RunsInEditMode => true;
    protected override void OnCreated() => WasCreated = true;
    protected override void OnFrame() => Frames++;
}

public class EditModeTests
{
    [Fact]
    public void While_editing_only_edit_mode_components_run_and_nothing_steps_physics()
    {
        using EngineHost host = TestHost.Create();
        // Set before any component is added, so the creation hooks fall under the edit rule too:
        // the player's list must lack even "created".
        var scene = new Scene("edit", 0) { IsEditing = true };
        Recorder player = scene.Create("player").AddComponent<Recorder>();
        EditTool tool = scene.Create("tool").AddComponent<EditTool>();
        host.Scenes.Open(scene);
        // Each frame is longer than a 0.02 s physics step, so a step count of zero is not just a
        // lack of elapsed time.
        host.Frames(3, 0.05f);
        Assert.Empty(player.Calls);
        Assert.True(tool.WasCreated);
        Assert.Equal(3, tool.Frames);
        Assert.Equal(0, host.Time.PhysicsStepCount);
    }
}
