namespace Client.Core;

public partial class Player
{
    /// <summary>Compared only at start-up: the counters belong to one day of the device's calendar.</summary>
    private void ResetDailyCountersIfNewDay()
    {
        var today = _platform.Clock.ShortDateText;
        var last = _platform.Preferences.GetString(PrefKeys.time);
        if (string.IsNullOrEmpty(last) || last != today)
            ResetDailyCounters();
    }

    /// <summary>Stores today as the day of the last reset and zeroes the loss counters sent with answers.</summary>
    public void ResetDailyCounters()
    {
        _platform.Preferences.SetString(PrefKeys.time, _platform.Clock.ShortDateText);
        _platform.Preferences.SetInt(PrefKeys.rc, 0);
        _platform.Preferences.SetInt(PrefKeys.oc, 0);
    }
}
