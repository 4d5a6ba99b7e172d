using Protocol;
using System.Globalization;
using Client.Core;
using Client.Platform;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Match;

/// <summary>
/// The display of the answer window: while the window is open it counts the seconds left down every frame and shows
/// them as "07.40" in the timer text and as the ring's fill. The timer text is what the answer carries.
/// </summary>
public sealed class Counter(IDeviceClock clock) : AbsentCountdown(clock)
{
    /// <summary>Seconds left in the answer window; one value for the whole program.</summary>
    public static float counterValue;

    public TextElement? counterText;
    public PictureElement? ring;

    protected override float SecondsLeft { get => counterValue; set => counterValue = value; }

    // The phone had to be told to keep running in the background; the desktop loop never stops for focus.
    public override void Update()
    {
        if (counterValue < -0.5f || counterValue > ViewerScoring.WindowSeconds || !Player.CheckTimer)
            return;
        counterValue = Math.Max(0, counterValue - (float)Runtime.Time.DeltaTime);
        if (counterText is not null)
            counterText.Text = counterValue.ToString("#00.00", CultureInfo.InvariantCulture);
        if (ring is not null)
            ring.FillAmount = counterValue / ViewerScoring.WindowSeconds;
    }

    public static Counter Read(ComponentReader reader, IDeviceClock clock)
    {
        var component = new Counter(clock);
        reader.ObjectRef(nameof(counterText), o => component.counterText = o.Get<TextElement>()
            ?? throw reader.Error(nameof(counterText), $"{o.Path} has no text"));
        reader.ObjectRef(nameof(ring), o => component.ring = o.Get<PictureElement>()
            ?? throw reader.Error(nameof(ring), $"{o.Path} has no picture"));
        return component;
    }
}
