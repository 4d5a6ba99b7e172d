namespace Client.Core;

/// <summary>The relay of the login screen's buttons; the login subsystem adds its actions to this partial class.</summary>
public partial class loginB : PlayerRelay
{
}
