namespace Tarmac.Engine.Core;

/// <summary>
/// Pauses the active scene for as long as anyone holds it (a pause menu, an advertisement overlay):
/// its physics, level time, sequences and delayed calls stop and its sound drops to the lowest level
/// asked for. Objects kept across loads go on with game time. A scene change drops the holds of
/// the scene that ends.
/// </summary>
public sealed class ScenePause
{
    private readonly List<(object Owner, float Sound)> _holds = [];

    public bool IsPaused => _holds.Count > 0;

    /// <summary>Volume factor for the scene's sound: 1 when running, else the lowest level a holder asked for.</summary>
    public float SoundLevel
    {
        get
        {
            float level = 1f;
            foreach ((object _, float s) in _holds) level = MathF.Min(level, s);
            return level;
        }
    }

    /// <summary>Holds the scene paused until <see cref="Release"/>; holding twice is one hold.</summary>
    public void Hold(object owner, float soundLevel = 0f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        for (int i = 0; i < _holds.Count; i++)
            if (ReferenceEquals(_holds[i].Owner, owner)) { _holds[i] = (owner, Math.Clamp(soundLevel, 0f, 1f)); return; }
        _holds.Add((owner, Math.Clamp(soundLevel, 0f, 1f)));
    }

    public void Release(object owner)
    {
        for (int i = _holds.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_holds[i].Owner, owner)) _holds.RemoveAt(i);
    }

    public bool IsHeldBy(object owner)
    {
        foreach ((object o, float _) in _holds)
            if (ReferenceEquals(o, owner)) return true;
        return false;
    }

    /// <summary>A component of a scene that has ended can no longer release its hold.</summary>
    internal void DropHoldsOf(Scene ended)
    {
        for (int i = _holds.Count - 1; i >= 0; i--)
            if (_holds[i].Owner is Component c && (c.IsDestroyed || c.SceneObject.Scene == ended)) _holds.RemoveAt(i);
    }
}
