/*
 * Tells no network, carrier data and local network apart; the default value is NotReachable.
 */
namespace KaiteAtete.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
