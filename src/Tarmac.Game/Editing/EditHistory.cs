namespace Tarmac.Game.Editing;

/// <summary>
/// Undo and redo over whole states of the edited scene: every edit ends with a snapshot, so undoing
/// goes back exactly, including what a repair did in consequence (a closed loop's added and moved
/// nodes). Saving marks the current state; unsaved means the current state is another one.
/// </summary>
public sealed class EditHistory
{
    private readonly List<(SceneSnapshot State, string What)> _states = [];
    private int _position;
    private int _saved;

    public bool CanUndo => _position > 0;
    public bool CanRedo => _position + 1 < _states.Count;
    public bool Unsaved => _position != _saved;
    public int Count => _states.Count - 1;
    /// <summary>Changes whenever the scene's state does (an edit, an undo, a redo, a fresh start): what depends on it can be kept until then.</summary>
    public int Version { get; private set; }
    /// <summary>The objects the last undo or redo took out, put back or set: what has to be rebuilt after it.</summary>
    public IReadOnlySet<SceneObject> LastRestored { get; private set; } = new HashSet<SceneObject>();

    /// <summary>The state the scene is in, as last recorded, undone or redone.</summary>
    public SceneSnapshot Current => _states[_position].State;

    /// <summary>Starts over from the scene as it is, which counts as saved.</summary>
    public void Reset(Scene scene)
    {
        _states.Clear();
        _states.Add((SceneSnapshot.Take(scene), "open"));
        _position = _saved = 0;
        Version++;
    }

    /// <summary>
    /// Records the state after an edit; anything that was undone before it is dropped. An edit that names the
    /// objects it changed (with what is under them; added and taken-out objects are found) is recorded from the
    /// state before it, at the cost of those objects only.
    /// </summary>
    public void Commit(Scene scene, string what, params SceneObject[] touched)
    {
        if (_states.Count == 0) Reset(scene);
        _states.RemoveRange(_position + 1, _states.Count - _position - 1);
        if (_saved > _position) _saved = -1;
        SceneSnapshot before = _states[_position].State;
        _states.Add((touched.Length > 0 ? SceneSnapshot.Take(scene, before, touched) : SceneSnapshot.Take(scene), what));
        _position++;
        Version++;
    }

    /// <summary>Goes back one edit; returns what was undone, or null.</summary>
    public string? Undo()
    {
        if (!CanUndo) return null;
        string what = _states[_position].What;
        SceneSnapshot now = _states[_position].State;
        _position--;
        LastRestored = _states[_position].State.Restore(now);
        Version++;
        return what;
    }

    public string? Redo()
    {
        if (!CanRedo) return null;
        SceneSnapshot now = _states[_position].State;
        _position++;
        LastRestored = _states[_position].State.Restore(now);
        Version++;
        return _states[_position].What;
    }

    public void MarkSaved() => _saved = _position;
}
