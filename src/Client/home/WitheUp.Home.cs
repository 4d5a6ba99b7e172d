namespace Client.Core;

// The top bars' buttons, the settings items and the participation requests.
public partial class WitheUp
{
    public void MenuB(int code) => player?.MenuB(code);

    public void SettingB(int code) => player?.SettingB(code);

    public void The16B(int code) => player?.The16B(code);

    public void RaceB(int code) => player?.RaceB(code);

    public void ItemSettingB(int item) => player?.ItemSettingB(item);

    public void req() => player?.req();

    public void reqB() => player?.reqB();

    public void backreqB() => player?.backreqB();
}
