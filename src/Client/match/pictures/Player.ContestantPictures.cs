using System.Collections;
using Client.Home;
using Client.Platform;
using Toolkit;
using Toolkit.Sequences;

namespace Client.Core;

// The contestants' pictures, fetched one after another from the picture server once the line-up is known; a
// picture that does not come is the fallback picture. A contestant's own card and team on the home screen follow.
public partial class Player
{
    public const string ContestantPictureQuery = "?p=15";

    public IEnumerator downloadImg1() => DownloadMembers(0);

    public IEnumerator downloadImg2() => DownloadMembers(4);

    public IEnumerator downloadImg3() => DownloadMembers(8);

    public IEnumerator downloadImg4() => DownloadMembers(12);

    /// <summary>The four team pictures.</summary>
    public IEnumerator downloadImgm()
    {
        for (var i = 0; i < PlayersPicMain.Length; i++)
        {
            PlayersPicMain[i] = null;
            var download = _platform.Http.Get(PlayersPicAddressMain[i] + ContestantPictureQuery);
            yield return new WaitTask(download);
            PlayersPicMain[i] = PictureOf(download, PlayersPicAddressMain[i]) ?? PlayerPicF;
        }
        ShowOwnTeamPicturesAtHome();
    }

    // The address each "T"/"M" picture was downloaded from; null while an entry holds the fallback or nothing.
    private readonly string?[] _picturesHeldM = new string?[8];

    /// <summary>The eight ("T") or six ("M") contestants' pictures; each shows the fallback until its own arrives.</summary>
    public IEnumerator downloadImgM(int length)
    {
        length = Math.Clamp(length, 0, PlayersPicM.Length);
        for (var i = 0; i < length; i++)
        {
            PlayersPicM[i] = PlayerPicF;
            _picturesHeldM[i] = null;
        }
        return DownloadM(Enumerable.Range(0, length).ToList());
    }

    /// <summary>
    /// The "T"/"M" pictures this client does not hold yet: a new address, or one whose download failed. Those it
    /// holds stay on screen, and an entry being fetched keeps what it shows until its own picture arrives.
    /// </summary>
    public IEnumerator DownloadMissingM(int length)
    {
        length = Math.Clamp(length, 0, PlayersPicM.Length);
        var missing = Enumerable.Range(0, length).Where(i => _picturesHeldM[i] != PlayersPicAddressM[i]).ToList();
        foreach (var i in missing)
            PlayersPicM[i] ??= PlayerPicF;
        return DownloadM(missing);
    }

    private IEnumerator DownloadM(IReadOnlyList<int> entries)
    {
        foreach (var i in entries)
        {
            var address = PlayersPicAddressM[i];
            var download = _platform.Http.Get(address + ContestantPictureQuery);
            yield return new WaitTask(download);
            if (PictureOf(download, address) is { } picture)
                (PlayersPicM[i], _picturesHeldM[i]) = (picture, address);
            else if (_picturesHeldM[i] != address)
                (PlayersPicM[i], _picturesHeldM[i]) = (PlayerPicF, null);
        }
        ShowOwnPictureAtHome(PlayersPicM);
    }

    private IEnumerator DownloadMembers(int first)
    {
        for (var i = first; i < first + 4; i++)
        {
            PlayersPic[i] = null;
            var download = _platform.Http.Get(PlayersPicAddress[i] + ContestantPictureQuery);
            yield return new WaitTask(download);
            PlayersPic[i] = PictureOf(download, PlayersPicAddress[i]) ?? PlayerPicF;
        }
        ShowOwnPictureAtHome(PlayersPic);
        ShowOwnTeamPicturesAtHome();
    }

    private Sprite? PictureOf(Task<HttpReply> download, string address)
    {
        var reply = download.IsCompletedSuccessfully ? download.Result : HttpReply.Failed("download failed");
        if (reply.Body is { } body && _platform.Images.Decode(body) is { } image)
            return Sprite.FromImage(image);
        _log.Write($"contestant picture {address}: {reply.Error ?? "not an image"}");
        return null;
    }

    /// <summary>A contestant on the home screen sees his own picture on his card once his list has come.</summary>
    private void ShowOwnPictureAtHome(Sprite?[] pictures)
    {
        if (ActiveSceneName != SceneNames.Menu || FindObject(MenuScreen.Menu) is not { ActiveInHierarchy: true } || !userMain)
            return;
        if (OwnContestantNumber() is { } u && u >= 1 && u <= pictures.Length && pictures[u - 1] is { } own)
            SetPicture(MenuScreen.ProfilePicture, own);
    }
}
