namespace Tarmac.Engine.SceneManagement;

/// <summary>
/// Work a component hands to the load of its scene instead of doing it all in its creation hook,
/// so that one large piece (a long road's mesh) is spread over frames. Each <see cref="Step"/> does
/// one bounded piece and returns its size in work units (about one mesh vertex each); the load runs
/// <see cref="SceneManager.WorkPerFrame"/> units a frame, after every component of the file has come
/// to life and before the physics shapes are made, and every piece is done before the scene starts.
/// </summary>
public interface ILoadWork
{
    /// <summary>About how many units the whole work is, for the load's progress.</summary>
    int Size { get; }

    /// <summary>Does the next piece; returns its size, or a negative number when there was nothing left.</summary>
    int Step();
}
