/*
 * Plays two questions of one match and checks the results screen's sponsor picture: question 3 has
 * its own manifest entry and downloaded image, while question 4 has no entry and must fall back to
 * the default.
 */
using Client.Match;
using Client.Platform;
using Client.Tests.Match;
using Protocol;

namespace Client.Tests.Ads;

public class SponsorPictureTests
{
    [Fact]
    public void The_picture_of_a_questions_manifest_key_shows_on_its_results_and_a_question_without_one_shows_the_default()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.AdvanceTo(4);
        const string eq23 = AdsFixture.Media + "eq23.png";
        var manifest = AdsFixture.Manifest(1);
        manifest[NumberedMembers.Eq(2, 3)] = eq23;
        client.NewManifest(1, manifest);
        client.AnswerAd(eq23, HttpReply.Ok(AdsFixture.Png(30, 200, 90)));

        client.ToOpenWindow();
        client.Send(ToClient.StartInGameEnd, ("nm", 2), ("nqm", 3));
        client.Advance(2);
        var shown = client.Picture(InGameScreen.ResultsSponsor);

        Assert.Same(client.Player.SpritesAds[10], shown);
        // The first pixel byte equals 30, the first colour value given to Png above, so the slot
        // holds the downloaded image and not merely some sprite.
        Assert.Equal(30, shown!.Image!.Pixels[0]);

        client.Send(ToClient.StartLoadingStart, ("nm", 2), ("nqm", 4));
        client.ToOpenWindow();
        client.Send(ToClient.StartInGameEnd, ("nm", 2), ("nqm", 4));
        client.Advance(2);
        Assert.Same(client.Player.msads, client.Picture(InGameScreen.ResultsSponsor));
    }
}
