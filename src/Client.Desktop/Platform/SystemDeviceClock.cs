using System.Globalization;
using Client.Platform;

namespace Client.Desktop.Platform;

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Read from the culture at each call, so it follows the thread's current culture like the rest of the UI.</summary>
    public string ShortDateText => DateTime.Now.ToString("d", CultureInfo.CurrentCulture);
}
