using Tarmac.Engine;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// "Watch replay" on a panel shared by levels that record their runs and levels that do not: it plays the scene's
/// replay when the scene has a <see cref="ReplayPlayer"/>, and is not shown where there is none.
/// </summary>
public sealed class WatchReplayButton : Component
{
    private ReplayPlayer? _player;

    protected override void OnStart()
    {
        _player = SceneObject.Scene!.FindComponent<ReplayPlayer>();
        if (_player == null) SceneObject.SetActive(false);
    }

    public void Watch() => _player?.Watch_replay();
}
