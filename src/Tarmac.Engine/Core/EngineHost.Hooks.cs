/*
 * Runs component hooks and scene systems for the host, catching exceptions for each one so that a
 * failure is logged and the rest still run. A physics step runs pending starts, advances the
 * physics clocks, calls the persistent scene's hooks before the active scene's, then its systems,
 * and finally resumes sequences. Hook lists are walked by index between BeginWalk and EndWalk.
 */
namespace Tarmac.Engine.Core;

public sealed partial class EngineHost
{
    private void RunStarts(Scene? scene)
    {
        Persistent.RunStarts();
        scene?.RunStarts();
    }

    private void PhysicsStep(Scene? scene)
    {
        // Starts come before the flag is set, so they see frame time, and components started here
        // can take part in this step.
        RunStarts(scene);
        Time.InPhysicsStep = true;
        // The clocks move before the hooks run: with a Δt of 0.02, hooks in a level's first step
        // read a LevelTime of 0.02, not 0.
        Time.FixedTimeExact += Time.FixedDeltaTime;
        Time.LevelFixedExact += Time.FixedDeltaTime;
        RunHook(Persistent, HookKind.PhysicsStep);
        if (scene != null)
        {
            RunHook(scene, HookKind.PhysicsStep);
            for (int i = 0; i < scene.Systems.Count; i++)
            {
                try { scene.Systems[i].PhysicsStep(Time.FixedDeltaTime); }
                catch (Exception e) { Log.Error(e, scene.Systems[i].GetType().Name); }
            }
        }
        Time.PhysicsStepCount++;
        // Cleared before sequences resume, so StepTime and LevelTime give them frame values again.
        Time.InPhysicsStep = false;
        Sequences.ResumeAfterPhysics();
    }

    private void RunHook(Scene scene, HookKind kind)
    {
        // The hook kind's number is the index into the scene's hook lists.
        HookList list = scene.Hooks[(int)kind];
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                Component? c = list[i];
                // A slot can be null during a walk, and a component may not be ready for hooks;
                // both are passed over.
                if (c == null || !c.HookReady) continue;
                try
                {
                    switch (kind)
                    {
                        case HookKind.Frame: c.CallFrame(); break;
                        case HookKind.PhysicsStep: c.CallPhysicsStep(); break;
                        case HookKind.AfterFrame: c.CallAfterFrame(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error(e, c.ToString());
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void RunInterface(Scene scene)
    {
        HookList list = scene.Hooks[(int)HookKind.Interface];
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            if (c == null || !c.HookReady) continue;
            try { c.CallInterface(Gui); }
            catch (Exception e) { Log.Error(e, c.ToString()); }
        }
        list.EndWalk();
    }

    private void RunDebugDraw(Scene scene)
    {
        HookList list = scene.Hooks[(int)HookKind.DebugDraw];
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            // Debug drawing also runs for components that are not started, as in an editor.
            if (c == null || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            try { c.CallDebugDraw(DebugDraw); }
            catch (Exception e) { Log.Error(e, c.ToString()); }
            // Reset after each component, even one that threw, so its colour and matrix do not
            // carry over to the next.
            DebugDraw.Colour = Rgba.White;
            DebugDraw.Matrix = System.Numerics.Matrix4x4.Identity;
        }
        list.EndWalk();
    }

    /// <summary>Runs a hook body; a failure is logged and the frame carries on.</summary>
    internal void Guard(Component c, Action body)
    {
        try { body(); }
        catch (Exception e) { Log.Error(e, c.ToString()); }
    }

    /// <summary>The same with an argument, through a static body, so that events sent every step allocate nothing.</summary>
    internal void Guard<T>(Component c, Action<Component, T> body, T arg)
    {
        // The component and argument are passed in rather than captured, so a static body needs no
        // closure.
        try { body(c, arg); }
        catch (Exception e) { Log.Error(e, c.ToString()); }
    }
}
