/*
 * Chosen by the caller of CreateAd and handed to the new HouseAd.
 */
namespace Deadwave.Engine;

public enum HouseAdKind { Rewarded, Interstitial }
