/*
 * Holds the ad format names as constants, so code compares one spelling.
 */
namespace Sumora.Contracts;

public static class AdFormats
{
    public const string Rewarded = "rewarded";
    public const string Interstitial = "interstitial";
}
