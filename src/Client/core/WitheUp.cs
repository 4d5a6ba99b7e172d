namespace Client.Core;

/// <summary>The relay of the home screen's pop-up panels; each account feature adds its actions to this partial class.</summary>
public partial class WitheUp : PlayerRelay
{
}
