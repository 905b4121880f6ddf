using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine.SceneManagement;

public sealed partial class SceneManager
{
    /// <summary>Begins loading a scene by build index; poll the handle.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        var load = new SceneLoad(buildIndex);
        if (buildIndex < 0 || buildIndex >= SceneCount)
        {
            load.Error = $"There is no scene with build index {buildIndex} in the scene list.";
            host.Log.Write(load.Error);
            LastFailure = load;
            return load;
        }
        string file = SceneFile(buildIndex);
        string path = Path.Combine(ContentDir, file);
        AssetLibrary assets = host.Assets;
        LoadPacer pacer = _pacer;
        if (!DeterministicLoads) _pacer.Start();
        load.Parsing = Task.Run(() =>
        {
            pacer.WorkerBegins();
            try
            {
                ContentDocument doc = ContentLoader.Parse(path, file);
                List<string> references = ContentLoader.AssetReferences(doc.Json.RootElement);
                assets.Prefetch(references, f =>
                {
                    load.Progress = 0.1f * f;
                    pacer.WaitForRoom();
                });
                // After the assets: a placed template counts the objects it brings.
                load.ObjectCount = ContentLoader.CountObjects(doc.Json.RootElement, assets);
                // A physics world takes a few milliseconds to make and warm up; it needs nothing of the main thread.
                if (NamesPhysics(doc.Json.RootElement) || TemplatesNamePhysics(assets, references)) load.World = new PhysicsWorld();
                return doc;
            }
            finally
            {
                pacer.WorkerEnds();
            }
        });
        _pending.Enqueue(load);
        if (!DeterministicLoads) HoldOffFullCollections();
        return load;
    }

    /// <summary>Loads the active scene again.</summary>
    public SceneLoad ReloadActive() => LoadAsync(ActiveBuildIndex);

    /// <summary>End of frame: one slice of the load at the head of the queue.</summary>
    internal void Advance()
    {
        if (_switched)
        {
            _switched = false;
            if (_pending.Count == 0) AllowFullCollections();
        }
        if (_framesOfNewScene >= 0)
        {
            _framesOfNewScene++;
            bool settled = false;
            if (_framesOfNewScene >= 2 && _pending.Count == 0) settled = _pacer.CollectUntilYoungIsEmpty() && _framesOfNewScene >= FewestSettlingFrames;
            if (settled || _framesOfNewScene >= LastSettlingFrame)
            {
                _framesOfNewScene = -1;
                if (_pending.Count == 0) LoadPacer.CollectOldInBackground();
            }
        }
        if (_pending.Count == 0) return;
        SliceStarting?.Invoke();
        // Runs that wait for the load keep to counted budgets and leave collections to the runtime.
        if (DeterministicLoads) _pacer.Stop();
        else
        {
            HoldOffFullCollections();
            _pacer.BeginSlice();
        }
        SceneLoad load = _pending.Peek();
        try
        {
            if (load.Prepared is { } ready && load.NextRoot > load.RootCount)
            {
                _pending.Dequeue();
                Switch(load, ready);
                return;
            }
            if (load.Built)
            {
                PrepareSome(load);
                return;
            }
            if (load.Steps == null)
            {
                if (!DeterministicLoads && !load.Parsing!.IsCompleted) return;
                load.Document = load.Parsing!.GetAwaiter().GetResult();
                load.Roots = [];
                load.Steps = host.Content.BuildSceneSteps(load.Document, load.Roots).GetEnumerator();
                load.Progress = 0.1f;
            }
            BuildSome(load);
        }
        catch (ContentException e)
        {
            Fail(load, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException && _pending.TryPeek(out SceneLoad? head) && head == load)
        {
            // A component that throws while the scene comes to life fails the load, not the game.
            host.Log.Error(e, $"loading scene {load.BuildIndex}");
            Fail(load, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Brings the components of a few more root objects to life; after the last, makes the physics shapes.</summary>
    private void PrepareSome(SceneLoad load)
    {
        if (load.Prepared == null)
        {
            // As when a scene opens at once: the old level's bend does not carry over into the new one's start.
            host.ShaderGlobals.Clear();
            load.Prepared = NewScene(load.BuildIndex, load.Roots!, editing: false, preparing: true);
            load.RootCount = load.Prepared.Roots.Count;
            if (load.World != null) load.Prepared.AdoptSystem(load.World);
            load.World = null;
        }
        Scene scene = load.Prepared;
        if (load.NextRoot == load.RootCount && scene.LoadWorkLeft > 0)
        {
            // Components' own heavy creation work, such as lofting a road, before the shapes it feeds.
            Activating = scene;
            try
            {
                scene.DoLoadWork(WorkPerFrame, _pacer);
            }
            finally
            {
                Activating = null;
            }
            load.Progress = 0.75f + 0.05f * 0.99f * scene.LoadWorkFraction;
            return;
        }
        if (load.NextRoot == load.RootCount)
        {
            // The static shapes of a level (its road meshes) are the largest piece; they are added a part a frame.
            PhysicsWorld? world = scene.FindSystem<PhysicsWorld>();
            if (world == null || world.PrepareSome(ShapesPerFrame, wait: DeterministicLoads, _pacer))
            {
                load.NextRoot++;
                load.Progress = 0.9f;
            }
            else load.Progress = 0.8f + 0.1f * 0.99f * world.PreparedFraction;
            return;
        }
        if (load.Order == null)
        {
            // Parents before children, as a whole tree comes to life; objects that components copy in are live already.
            load.Order = [];
            for (int i = 0; i < load.RootCount; i++) Flatten(scene.Roots[i], load.Order);
        }
        int done = 0, total = Math.Max(1, load.ObjectCount);
        Activating = scene;
        try
        {
            while (load.NextObject < load.Order.Count && done < ObjectsPerFrame && !(done > 0 && _pacer.Spent))
            {
                SceneObject o = load.Order[load.NextObject++];
                done++;
                load.ObjectsLive++;
                if (o.IsDestroyed) continue;
                foreach (Component c in o.ComponentList.ToArray())
                    if (!c.IsDestroyed) c.RaiseCreated();
            }
        }
        finally
        {
            Activating = null;
        }
        if (load.NextObject == load.Order.Count) load.NextRoot = load.RootCount;
        load.Progress = 0.6f + 0.15f * Math.Min(1f, load.ObjectsLive / (float)total) * 0.99f;
    }

    /// <summary>The prepared scene replaces the active one: the old one's components end, the new one's start next frame.</summary>
    private void Switch(SceneLoad load, Scene scene)
    {
        scene.IsPreparing = false;
        Replace(scene);
        load.Prepared = null;
        load.Roots = null;
        load.Progress = 1f;
        load.IsDone = true;
        _switched = true;
        if (_pending.Count == 0)
        {
            _pacer.Stop();
            if (!DeterministicLoads) _framesOfNewScene = 0;
        }
    }

    /// <summary>Ends the active scene and makes another the active one, its level clocks starting from zero.</summary>
    private void Replace(Scene scene)
    {
        if (Active != null)
        {
            host.EndScene(Active);
            host.Pause.DropHoldsOf(Active);
        }
        Active = scene;
        host.Time.LevelStartExact = host.Time.SceneTimeExact;
        host.Time.LevelFixedExact = 0;
    }

    private void BuildSome(SceneLoad load)
    {
        IEnumerator<int> steps = load.Steps!;
        int start = steps.Current, total = Math.Max(1, load.ObjectCount);
        while (true)
        {
            if (!steps.MoveNext())
            {
                FinishBuild(load);
                return;
            }
            load.Progress = 0.1f + 0.5f * Math.Min(1f, steps.Current / (float)total);
            // The last step (references and bindings) still runs this frame; the scene activates the next.
            if ((steps.Current - start >= ObjectsPerFrame || _pacer.Spent) && steps.Current < total) return;
        }
    }

    private static void FinishBuild(SceneLoad load)
    {
        load.Steps!.Dispose();
        load.Steps = null;
        load.Document!.Dispose();
        load.Document = null;
        load.Built = true;
        load.Progress = 0.6f;
    }

    private void Fail(SceneLoad load, string message)
    {
        load.Error = message;
        load.Steps?.Dispose();
        load.Steps = null;
        load.Document?.Dispose();
        load.Document = null;
        load.Roots = null;
        if (load.Prepared != null)
        {
            host.EndScene(load.Prepared);
            load.Prepared = null;
        }
        load.World?.Detach();
        load.World = null;
        host.Log.Write($"Scene {load.BuildIndex} ({SceneFiles[load.BuildIndex]}) cannot be loaded: {message}");
        LastFailure = load;
        _pending.Dequeue();
        if (_pending.Count == 0)
        {
            AllowFullCollections();
            _pacer.Stop();
        }
    }
}
