using System.Collections;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// Logout, asked for or forced by the server: back to the login scene with the stored credentials left as they were,
// so the login fields come back filled, and with nothing of the user's own profile left for the next one to see.
public partial class Player
{
    private SequenceHandle? _ownPictureDownload;

    public void logout()
    {
        playButtonSound();
        SendCredentials(ToServer.S_SLF);
    }

    private partial void CheckLogoutViewers(EventPayload e) => StartSequence(playLogout());

    /// <summary>The forced logout; also what a "nocredit" reply to a password or picture change starts.</summary>
    public IEnumerator playLogout()
    {
        UserLogin = false;
        ForgetOwnProfile();
        Manager?.Load(SceneNames.Login);
        yield return new WaitSeconds(0.5);
        StartNamedSequence(nameof(PlayLoginAnim));
    }

    // A picture still on its way belongs to the user who has just gone; a download that fails later must not leave
    // this one's picture on the next user's card either.
    private void ForgetOwnProfile()
    {
        StopSequence(_ownPictureDownload);
        _ownPictureDownload = null;
        PlayerPic = null;
        picRigesterconvert = null;
        picname = "";
        PlayerName = "";
        PlayerScore = 0;
        PlayerCountry = "";
        PlayerCountryPic = null;
        _heldRank = null;
    }
}
