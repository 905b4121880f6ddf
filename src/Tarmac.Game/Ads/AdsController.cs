using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>
/// The ad controller. Game code asks for an interstitial only through the class-wide flag
/// <see cref="adcounter"/>; the controller raises <see cref="Verify_coins_var"/> when it shows one,
/// which the garage turns into coins. Both live for the run, across every scene load, and are never stored.
/// </summary>
public class AdsController : Component
{
    /// <summary>1: an interstitial is wanted; 0: none pending.</summary>
    public static int adcounter;

    /// <summary>1: an interstitial was shown for a request and its coin reward is not paid yet.</summary>
    public static int Verify_coins_var;
}
