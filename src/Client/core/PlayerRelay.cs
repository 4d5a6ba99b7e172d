using Toolkit;

namespace Client.Core;

/// <summary>
/// Base of the small behaviours that buttons call: at its first frame a relay finds the surviving controller by
/// its object name and forwards its actions to it. Looking it up then, not at creation, reaches the first
/// controller rather than a duplicate that a later scene brought and that has destroyed itself.
/// </summary>
public abstract class PlayerRelay : Behaviour
{
    public Player? player;

    public override void Start() => player = Manager?.Find(Player.ObjectName)?.Get<Player>();
}
