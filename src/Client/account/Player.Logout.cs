using System.Collections;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// Logout, asked for or forced by the server: back to the login scene with the stored credentials left as they were,
// so the login fields come back filled.
public partial class Player
{
    public void logout()
    {
        playButtonSound();
        SendCredentials(ToServer.S_SLF);
    }

    partial void CheckLogoutViewers(EventPayload e) => StartSequence(playLogout());

    /// <summary>The forced logout; also what a "nocredit" reply to a password or picture change starts.</summary>
    public IEnumerator playLogout()
    {
        UserLogin = false;
        Manager?.Load(SceneNames.Login);
        yield return new WaitSeconds(0.5);
        StartNamedSequence(nameof(PlayLoginAnim));
    }
}
