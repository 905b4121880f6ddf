namespace Tarmac.Engine.Core;

public sealed partial class EngineHost
{
    /// <summary>Longest wait between two attempts to save settings that keep failing, in seconds.</summary>
    public const double MaxSaveRetryDelay = 60;

    private double _nextSaveAttempt;
    private double _saveRetryDelay;
    private string? _saveFailure;
    private int _failedSaves;
    private bool _toldPlayerNotSaved;

    private void SaveSettings()
    {
        if (!Settings.CanSave || Time.GameTimeExact + TimeTolerance < _nextSaveAttempt) return;
        try
        {
            Settings.Save();
            if (_saveFailure != null) Log.Write($"Settings saved again after {_failedSaves} failed attempts.");
            _saveFailure = null;
            _failedSaves = 0;
            _saveRetryDelay = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The changes stay in memory; one line for the failure, then quiet retries further and further apart.
            if (_saveFailure == null) Log.Write($"Settings could not be saved: {e.Message} (retrying, less and less often)");
            if (!_toldPlayerNotSaved) Notify(ProgressNotSaved);
            _toldPlayerNotSaved = true;
            _saveFailure = e.Message;
            _failedSaves++;
            _saveRetryDelay = _saveRetryDelay == 0 ? 1 : Math.Min(_saveRetryDelay * 2, MaxSaveRetryDelay);
            _nextSaveAttempt = Time.GameTimeExact + _saveRetryDelay;
        }
    }

    /// <summary>Number of failed attempts to save since the last success.</summary>
    public int FailedSaves => _failedSaves;
}
