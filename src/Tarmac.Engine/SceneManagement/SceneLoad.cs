namespace Tarmac.Engine.SceneManagement;

/// <summary>The handle of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>True once the new scene is active.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Rises with the work done: to 0.1 while the worker parses the file and makes its assets, to 0.6
    /// as the objects are built frame by frame, to 0.75 as their components come to life, to 0.8 as
    /// their load work is done (<see cref="ILoadWork"/>), to 0.9 as
    /// the physics shapes are made, 1 when the scene is active.
    /// </summary>
    public float Progress
    {
        get => Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }
    /// <summary>Set when the load cannot complete; the old scene stays.</summary>
    public string? Error { get; internal set; }
    private float _progress;
    internal Task<ContentDocument>? Parsing;
    internal ContentDocument? Document;
    internal IEnumerator<int>? Steps;
    internal int ObjectCount;
    internal List<SceneObject>? Roots;
    internal bool Built;
    /// <summary>The new scene while its components come to life, before it replaces the active one.</summary>
    internal Scene? Prepared;
    /// <summary>The physics world, made by the worker when the file names colliders or bodies.</summary>
    internal PhysicsWorld? World;
    internal int NextRoot;
    /// <summary>The file's objects in the order their components come to life, and the next one.</summary>
    internal List<SceneObject>? Order;
    internal int NextObject;
    /// <summary>The roots the file gave; objects that components copy in while coming to life are live already.</summary>
    internal int RootCount;
    internal int ObjectsLive;
}
