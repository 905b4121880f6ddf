namespace Tarmac.Engine.Ads;

/// <summary>How the house network's loads fail, on top of its fill rate.</summary>
public enum HouseAdFailure
{
    /// <summary>Loads fail only as the fill rate says ("No fill").</summary>
    None,
    /// <summary>Every load fails after the latency with "No fill".</summary>
    NoFill,
    /// <summary>Every load fails at once with "Network error", as without a connection.</summary>
    NetworkError,
    /// <summary>Loads never answer: neither loaded nor failed.</summary>
    NoAnswer,
}

/// <summary>The house network's behaviour, for designers (program options) and tests.</summary>
public sealed class HouseAdSettings
{
    private double _fillRate = 1.0;
    private float _latency = 1.5f;

    /// <summary>Share of loads that succeed, 0..1; successes are spread evenly (0.5: every second load).</summary>
    public double FillRate
    {
        get => _fillRate;
        set => _fillRate = double.IsFinite(value) ? Math.Clamp(value, 0.0, 1.0) : throw new ArgumentOutOfRangeException(nameof(value), "the fill rate is a number from 0 to 1");
    }

    /// <summary>Seconds of game time from a load to its answer.</summary>
    public float LatencySeconds
    {
        get => _latency;
        set => _latency = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "the latency is a number of seconds, 0 or more");
    }

    public HouseAdFailure FailureMode { get; set; }

    /// <summary>Seconds after an interstitial shows before its close button appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    /// <summary>Seconds a rewarded video must stay open to earn its reward.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Reads a failure mode as the command line writes it: none, no-fill, network-error, no-answer.</summary>
    public static HouseAdFailure ParseFailure(string text) => text.Trim().ToLowerInvariant() switch
    {
        "none" => HouseAdFailure.None,
        "no-fill" => HouseAdFailure.NoFill,
        "network-error" => HouseAdFailure.NetworkError,
        "no-answer" => HouseAdFailure.NoAnswer,
        _ => throw new ArgumentException($"the ad failure mode is none, no-fill, network-error or no-answer, not '{text}'"),
    };
}

/// <summary>One thing a house ad promotes: a headline and a line under it.</summary>
public sealed record HousePromotion(string Title, string Line);
