using Core;
using Duovel.Types;

namespace Duovel;

/// <summary>The ad request counters, one per place of the game; they survive restarts.</summary>
public class SettingsAds : SettingsBase
{
    public enum Key
    {
        RequestCount = 0,
    }

    protected override void InitializeInherit()
    {
    }

    /// <summary>How many ad requests were counted at <paramref name="place"/> (0 when never).</summary>
    public int GetRequestCount(TAdsPlace place) => GetPref(Key.RequestCount, 0, place.ToString());

    /// <summary>Counts one more request at <paramref name="place"/> and returns the new count.</summary>
    public int AddRequestCount(TAdsPlace place)
    {
        int count = GetRequestCount(place) + 1;
        SetPref(Key.RequestCount, count, place.ToString());
        return count;
    }

    public void ResetRequestCount(TAdsPlace place) => SetPref(Key.RequestCount, 0, place.ToString());
}
