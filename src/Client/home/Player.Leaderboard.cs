using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Home;
using Client.Match;
using Client.Platform;
using Protocol;
using Toolkit;
using Toolkit.Sequences;

namespace Client.Core;

// The ten best viewers on the home screen, with their pictures, and the viewer's own rank card.
public partial class Player
{
    /// <summary>The last leaderboard picture downloaded, after resizing.</summary>
    public RgbaImage? picRigesterconvert2;

    // Which places have ever been filled: a place the server has not sent (fewer than ten viewers, or members it
    // could not read) keeps its row as it was, hidden until a first good entry comes.
    private readonly bool[] _placeFilled = new bool[MenuScreen.Places];

    // The places' pictures as last shown, and the rank last received: a home screen loaded again shows them at once,
    // before the server has answered again.
    private readonly Sprite?[] _placePictures = new Sprite?[MenuScreen.Places];
    private string? _heldRank;

    // The showing of the latest leaderboard, and the cancel of its picture downloads: a newer one replaces it.
    private SequenceHandle? _leaderboardShowing;
    private CancellationTokenSource? _leaderboardPictures;

    private partial void checktop10(EventPayload e)
    {
        var state = e.Text(Members.state);
        if (state == "true")
        {
            top10state = true;
            StorePlaces(e);
            if (ActiveSceneName == SceneNames.Menu)
                ShowLeaderboard();
        }
        else if (state == "false" && ActiveSceneName == SceneNames.Menu)
        {
            top10state = false;
            ShowLeaderboard();
        }
    }

    /// <summary>Shows the leaderboard just stored; the pictures of the one it replaces are not fetched any further.</summary>
    private void ShowLeaderboard()
    {
        StopSequence(_leaderboardShowing);
        _leaderboardPictures?.Cancel();
        _leaderboardPictures?.Dispose();
        _leaderboardPictures = new CancellationTokenSource();
        _leaderboardShowing = StartSequence(getpictop10());
    }

    private void StorePlaces(EventPayload e)
    {
        var unread = new List<int>();
        for (var i = 1; i <= MenuScreen.Places; i++)
        {
            if (e.Optional(json => Top10.ReadPlace(json, i)) is not { } place)
            {
                // Fewer than ten viewers is no fault: only a place the server sent part of, and that cannot be read, is told.
                if (e.Optional(json => SentAnyOf(json, i)) is not null)
                    unread.Add(i);
                continue;
            }
            (names10[i - 1], scores10[i - 1], countrys10[i - 1], picname10[i - 1]) = (place.name, place.score, place.country, place.picname);
            _placeFilled[i - 1] = true;
        }
        if (unread.Count > 0)
            _log.Write($"{ToClient.CTop10}: places {string.Join(", ", unread)} unreadable; their rows stay as they were");
    }

    private static string? SentAnyOf(System.Text.Json.Nodes.JsonObject? json, int i) =>
        PayloadRule.Text(json, NumberedMembers.name(i)) ?? PayloadRule.Text(json, NumberedMembers.score(i))
        ?? PayloadRule.Text(json, NumberedMembers.country(i)) ?? PayloadRule.Text(json, NumberedMembers.picname(i));

    public IEnumerator getpictop10()
    {
        if (!top10state)
        {
            SetOpacity(MenuScreen.Leaderboard, 0);
            SetOpacity(MenuScreen.RankCard, 0);
            yield break;
        }
        FillPlaces();
        SetAnimationFlag(MenuScreen.RankWait, MenuScreen.WaitingFlag, _heldRank is null);
        SendCredentials(ToServer.getrank);
        // One picture at a time, in place order; a place whose picture fails keeps the one it had.
        for (var i = 0; i < MenuScreen.Places; i++)
        {
            if (!_placeFilled[i])
                continue;
            var download = _platform.Http.Get(LDURL + "/" + Uri.EscapeDataString(picname10[i]) + ".jpg" + DownloadQuery,
                _leaderboardPictures?.Token ?? CancellationToken.None);
            yield return new WaitTask(download);
            var reply = download.IsCompletedSuccessfully ? download.Result : HttpReply.Failed("download failed");
            if (reply.Body is not { } body || _platform.Images.Decode(body) is not { } image)
            {
                _log.Write($"top10 picture {i + 1}: {reply.Error ?? "not an image"}");
                continue;
            }
            picRigesterconvert2 = ResizeTexture(image);
            if (ActiveSceneName != SceneNames.Menu)
                yield break;
            _placePictures[i] = Sprite.FromImage(picRigesterconvert2);
            SetPicture(MenuScreen.PlacePicture[i], _placePictures[i]);
        }
    }

    /// <summary>
    /// The home screen just loaded again: the leaderboard and the rank card as last shown, so that it never shows
    /// without them while the server is asked again.
    /// </summary>
    private void ShowHeldLeaderboard()
    {
        if (!top10state)
            return;
        FillPlaces();
        for (var i = 0; i < MenuScreen.Places; i++)
            if (_placeFilled[i] && _placePictures[i] is { } picture)
                SetPicture(MenuScreen.PlacePicture[i], picture);
        if (_heldRank is { } rank)
            FillRankCard(rank);
    }

    /// <summary>The places the server has sent, and under the last of them, when there are fewer than ten, a line saying
    /// there are no more viewers; the list scrolls no further than that.</summary>
    private void FillPlaces()
    {
        SetOpacity(MenuScreen.Leaderboard, 1);
        var shown = 0;
        for (var i = 0; i < MenuScreen.Places; i++)
        {
            if (!_placeFilled[i])
                continue;
            SetText(MenuScreen.PlaceName[i], names10[i]);
            SetText(MenuScreen.PlaceScore[i], ScoreText.Of(scores10[i]));
            SetPicture(MenuScreen.PlaceFlag[i], flagsprite[int.Parse(countrys10[i], CultureInfo.InvariantCulture)]);
            SetOpacity(MenuScreen.Place[i], 1);
            shown = i + 1;
        }
        if (FindObject(MenuScreen.NoMoreViewers) is { } note)
            note.Position = new Vector2(note.Position.X, Leaderboard.NoteTop(shown));
        SetOpacity(MenuScreen.NoMoreViewers, Leaderboard.HasNote(shown) ? 1 : 0);
        if (FindObject(MenuScreen.LeaderboardContent) is { } content)
            content.Layout.Size = new Vector2(content.Layout.Size.X, Leaderboard.ContentHeight(shown));
    }

    private void FillRankCard(string rank)
    {
        SetText(MenuScreen.RankCardScore, ScoreText.Of(PlayerScore));
        SetText(MenuScreen.RankCardName, PlayerName);
        SetShownPicture(MenuScreen.RankCardPicture, PlayerPic);
        SetShownPicture(MenuScreen.RankCardFlag, PlayerCountryPic);
        SetText(MenuScreen.RankCardRank, rank);
        SetOpacity(MenuScreen.RankCard, 1);
        SetAnimationFlag(MenuScreen.RankWait, MenuScreen.WaitingFlag, false);
    }

    private partial void checkrank(EventPayload e)
    {
        var rank = e.Read<Rank>().r;
        if (ActiveSceneName == SceneNames.Menu)
        {
            _heldRank = rank;
            FillRankCard(rank);
        }
        else if (ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Results, 1))
        {
            SetAnimationFlag(InGameScreen.Results, MatchStates.RankFlag, false);
            SetText(InGameScreen.ResultsRank, rank);
        }
    }
}
