/*
 * Checks when a version rule from the server turns the shared pop-up into an update notice, and
 * what the notice then does. Each test feeds a CUFA reply into a harness client and reads back
 * NewUpdate, the pop-up's animator state and its texts. The reply has an effect only once the
 * client has run long enough for its connection to count, so the tests usually advance to 4
 * seconds first. The pop-up is also used by the server error and by the call to a duel, so several
 * tests check which of them keeps it.
 */
using Client.Ads;
using Client.Core;
using Client.Match;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;

namespace Client.Tests.Ads;

public class UpdateNoticeTests
{
    /// <summary>
    /// Advances past the first connection checks, since a rule that arrives earlier is ignored.
    /// </summary>
    private static ClientHarness Client(string version = "1.0.5")
    {
        var client = new ClientHarness(version: version).Start();
        client.AdvanceTo(4);
        return client;
    }

    /// <summary>
    /// The application is 1.0.5. A plain rule shows the notice when it is higher (1.0.6), not when
    /// it is equal, and 104 does not count as higher. With a trailing O the equal 1.0.5O stays
    /// quiet but the lower 1.0.4O shows it, which a plain lower rule would not. The words true and
    /// false are accepted too, and false is the one that shows the notice.
    /// </summary>
    [Theory]
    [InlineData("1.0.6", true)]
    [InlineData("1.0.5", false)]
    [InlineData("104", false)]
    [InlineData("1.0.5O", false)]
    [InlineData("1.0.4O", true)]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void An_application_older_than_the_rule_turns_the_pop_up_into_the_update_notice(string rule, bool shown)
    {
        var client = Client();

        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, rule));

        Assert.Equal(shown, client.Player.NewUpdate);
        Assert.Equal(shown, client.State(Player.PopUpPath.Path) == Player.PlayServerError);
        if (!shown)
            return;
        var player = client.Player;
        Assert.Equal(AdsFixture.StorePage, player.URLUpdate);
        Assert.Equal(AdsTexts.Update, client.Text(Player.ServerErrorTryAgainTextPath.Path));
        Assert.Equal(player.UpdateTitle, client.Text(Player.ServerErrorTitlePath.Path));
        Assert.Equal(player.UpdateDesc, client.Text(Player.ServerErrorDescPath.Path));
        Assert.Same(player.SpriteUpdate, client.Get<Toolkit.Elements.PictureElement>(Player.ServerErrorSignPath.Path).Sprite);
        // The comparisons above use the player's own fields and would also pass if both sides were
        // empty, so the fields themselves must hold something.
        Assert.NotEmpty(player.UpdateTitle);
        Assert.NotEmpty(player.UpdateDesc);
        Assert.NotNull(player.SpriteUpdate);
    }

    [Fact]
    public void The_notice_stays_and_its_button_opens_the_store_page_and_later_polls_neither_replay_it_nor_let_the_server_error_in()
    {
        var client = Client();
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "2.0.0"));
        client.Advance(2);
        var animator = client.Get<Toolkit.Animation.Animator>(Player.PopUpPath.Path);
        var progress = animator.NormalizedTime;

        // The same answer and a channel error both arrive while the notice is open; neither may
        // restart its animation or put the server error's texts in its place.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "2.0.0"));
        client.Channel.Inject(ChannelEvents.error);
        client.Advance(0.1);
        client.Press(Player.ServerErrorPath + "/try again");
        client.Press(Player.ServerErrorPath + "/try again");

        Assert.True(animator.NormalizedTime >= progress, "the second answer opened the notice again from its start");
        Assert.Equal(Player.PlayServerError, client.State(Player.PopUpPath.Path));
        Assert.Equal(AdsTexts.Update, client.Text(Player.ServerErrorTryAgainTextPath.Path));
        Assert.Equal([AdsFixture.StorePage, AdsFixture.StorePage], client.UrlOpener.Opened);
    }

    [Fact]
    public void No_notice_while_the_connection_is_not_yet_counted_and_the_next_answer_decides_again()
    {
        var client = new ClientHarness(version: "1.0.5").Start();

        // This rule is newer than 1.0.5 but comes right after the start. The same answer at 4
        // seconds does show the notice, so the early refusal is not remembered.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "1.0.6"));
        Assert.False(client.Player.NewUpdate);

        client.AdvanceTo(4);
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "1.0.6"));
        Assert.True(client.Player.NewUpdate);
    }

    [Fact]
    public void No_notice_over_the_pop_up_that_calls_to_a_starting_duel()
    {
        var client = AdsFixture.Viewer();
        client.Player.PlayState(HomeMatchScreen.PopUp, MatchStates.PlayStartMatch);

        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "9.9.9"));

        Assert.False(client.Player.NewUpdate);
        Assert.Equal(MatchStates.PlayStartMatch, client.State(HomeMatchScreen.PopUp.Path));
    }

    [Fact]
    public void A_version_rule_answer_with_a_member_missing_changes_nothing()
    {
        var client = Client();
        var cufa = AdsFixture.Cufa(0, "9.9.9");
        // With its members complete, rule 9.9.9 would show the notice, so a false NewUpdate here
        // comes from the missing member, which the log must name.
        cufa.Remove(Members.VUAd);

        client.Reply(ToClient.CUFA, cufa);

        Assert.False(client.Player.NewUpdate);
        Assert.Contains(client.LogLines, l => l.Contains(Members.VUAd, StringComparison.Ordinal));
    }
}
