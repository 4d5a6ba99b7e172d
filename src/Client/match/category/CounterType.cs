using System.Globalization;
using Client.Core;
using Client.Platform;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Match;

/// <summary>
/// The countdown of the category window: it counts the seconds left down every frame while the window is open and
/// shows them whole; at 0 the panel's slots stop taking presses.
/// </summary>
public sealed class CounterType(IDeviceClock clock) : AbsentCountdown(clock)
{
    /// <summary>Seconds left in the category window; one value for the whole program.</summary>
    public static float counterValue;

    public TextElement? counterText;

    protected override float SecondsLeft { get => counterValue; set => counterValue = value; }

    public override void Update()
    {
        if (counterValue < -0.5f || counterValue > 5 || !Player.CheckTimer2)
            return;
        counterValue = Math.Max(0, counterValue - (float)Runtime.Time.DeltaTime);
        if (counterText is not null)
            counterText.Text = counterValue.ToString("#0", CultureInfo.InvariantCulture);
        if (counterValue == 0 && Manager?.ActiveScene?.Name == SceneNames.InGame)
            Manager.Find(Player.ObjectName)?.Get<Player>()?.LockCategorySlots();
    }

    public static CounterType Read(ComponentReader reader, IDeviceClock clock)
    {
        var component = new CounterType(clock);
        reader.ObjectRef(nameof(counterText), o => component.counterText = o.Get<TextElement>()
            ?? throw reader.Error(nameof(counterText), $"{o.Path} has no text"));
        return component;
    }
}
