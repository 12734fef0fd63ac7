using Core;
using Duovel.Types;

namespace Duovel.Types
{
    /// <summary>The places of the game where an ad may be shown.</summary>
    public enum TAdsPlace
    {
        None = 0,
        you_answer = 1,
        you_guess = 2,
        you_see_guesses = 3,
        session_start = 4,
        pack_win = 5,
        pack_loss = 6,
    }
}

namespace Duovel.Managers
{
    /// <summary>
    /// Interstitials at fixed places of the game. No ad network is wired into this build, so no
    /// place shows an ad: every request completes at once. The places ask anyway, so that each
    /// already sits where an ad would go.
    /// </summary>
    public class ManagerAds : ManagerGlobalBase
    {
        /// <summary>The places asked for in this run, in order (for diagnostics and tests).</summary>
        public readonly List<TAdsPlace> requested = new();

        public override void Initialize()
        {
        }

        /// <summary>Shows the ad of <paramref name="place"/> when one is due; then runs <paramref name="onComplete"/>.</summary>
        public void ShowAdsRemoteConfig(TAdsPlace place, Action? onComplete = null)
        {
            requested.Add(place);
            onComplete?.Invoke();
        }
    }
}
