using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Home;

/// <summary>The participation requests: which pop-up opens, what is sent, and the answer shown in it.</summary>
public class RequestTests
{
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// Returns a client half a second after the "CRT" reply, with the channel cleared so that later
    /// checks see only what the test itself sends. A kind the client does not know leaves the
    /// pop-up closed, which one test relies on. The contestant logs in under the name "6", a viewer
    /// under the fixture's name.
    /// </summary>
    private static ClientHarness WithOpen(string kind, string role = "v")
    {
        var client = HomeFixture.LoggedIn(role, role == "p" ? "6" : HomeFixture.ViewerName);
        client.Press("Canvas/Menu/info/actions/req");
        Assert.Single(client.Channel.SentNamed(ToServer.RT));
        client.Reply("CRT", new() { ["r"] = kind });
        client.Advance(0.5);
        client.Channel.Sent.Clear();
        return client;
    }

    /// <summary>
    /// Fills the name fields from the first on. Pass no more names than there are fields, or the
    /// index runs out of range.
    /// </summary>
    private static void TypeNames(ClientHarness client, params string[] names)
    {
        for (var i = 0; i < names.Length; i++)
            client.Type(MenuScreen.GroupRequestNames[i], names[i]);
    }

    /// <summary>
    /// Reads the text, its enabled flag and its colour together, because the client hides a message
    /// by disabling it, and the text alone would not show that.
    /// </summary>
    private static (string Text, bool Shown, Color Colour) Message(ClientHarness client, string path)
    {
        var text = client.Get<TextElement>(path);
        return (text.Text, text.Enabled, text.Color);
    }

    /// <summary>
    /// The state names are easily swapped: PlayReqs, with the s, belongs to the single request and
    /// PlayReq to the group one.
    /// </summary>
    [Theory]
    [InlineData("S", MenuScreen.PlayReqs)]
    [InlineData("F", MenuScreen.PlayReq)]
    public void The_kind_the_server_names_opens_its_pop_up(string kind, string state)
    {
        var client = WithOpen(kind);

        Assert.Equal(kind, client.Player.RT);
        Assert.Equal(state, client.State(MenuScreen.PopUp));
        Assert.True(client.Find(kind == "S" ? MenuScreen.SingleRequestSend : MenuScreen.GroupRequestSend)!.ActiveSelf);
    }

    /// <summary>
    /// The second case repeats the kind already open, so even the same reply must not play the
    /// opening again.
    /// </summary>
    [Theory]
    [InlineData("S", "F")]
    [InlineData("F", "F")]
    public void A_second_kind_while_a_pop_up_is_open_is_ignored(string open, string next)
    {
        var client = WithOpen(open);
        var state = client.State(MenuScreen.PopUp);

        client.Reply("CRT", new() { ["r"] = next });

        Assert.Equal(open, client.Player.RT);
        Assert.Equal(state, client.State(MenuScreen.PopUp));
    }

    [Theory]
    [InlineData("S")]
    [InlineData("F")]
    public void A_contestant_gets_the_pop_up_without_its_send_button(string kind)
    {
        var client = WithOpen(kind, role: "p");

        Assert.False(client.Find(kind == "S" ? MenuScreen.SingleRequestSend : MenuScreen.GroupRequestSend)!.ActiveSelf);
    }

    [Fact]
    public void The_single_request_sends_the_credentials()
    {
        var client = WithOpen("S");

        client.Press(MenuScreen.SingleRequestSend);

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.setReqViewersS));
        // The comparison covers the order of the members as well as their values.
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password)], LoginFixture.Members(sent.Payload));
    }

    [Fact]
    public void The_group_request_sends_the_four_names_as_typed_after_the_credentials()
    {
        var client = WithOpen("F");
        // The first name ends in a space, which must reach the server untrimmed.
        TypeNames(client, "أحمد ", "b", "c", "د");

        client.Press(MenuScreen.GroupRequestSend);

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.setReqViewersN));
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password), ("name1", "أحمد "), ("name2", "b"), ("name3", "c"), ("name4", "د")],
            LoginFixture.Members(sent.Payload));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t \u00A0")]
    public void A_group_with_an_empty_or_blank_name_sends_nothing_and_says_so_in_black(string third)
    {
        var client = WithOpen("F");
        TypeNames(client, "a", "b", third, "d");

        client.Press(MenuScreen.GroupRequestSend);

        Assert.Empty(client.Channel.SentNamed(ToServer.setReqViewersN));
        Assert.Equal((RequestTexts.FillEverything, true, Black), Message(client, MenuScreen.GroupRequestMessage));
    }

    /// <summary>
    /// "true" and "stuffed" give the same texts for both kinds; only the message element differs,
    /// chosen by the pop-up that is open.
    /// </summary>
    [Theory]
    [InlineData("S", "true", RequestTexts.WillCall)]
    [InlineData("F", "true", RequestTexts.WillCall)]
    [InlineData("S", "stuffed", RequestTexts.AlreadyAsked)]
    [InlineData("F", "stuffed", RequestTexts.AlreadyAsked)]
    public void The_answer_shows_in_green_in_the_open_pop_up(string kind, string state, string text)
    {
        var client = WithOpen(kind);

        client.Reply("CheckReqViewers", new() { ["state"] = state });

        Assert.Equal((text, true, Green), Message(client, kind == "S" ? MenuScreen.SingleRequestMessage : MenuScreen.GroupRequestMessage));
        // The pop-up stays open; the viewer closes it.
        Assert.Equal(kind, client.Player.RT);
    }

    [Fact]
    public void The_already_asked_text_keeps_its_persian_kaf_and_its_fathatan()
    {
        // U+06A9 looks much like the Arabic kaf U+0643, and U+064B is a combining mark, so an edit
        // to either could pass unseen. The escapes pin the exact code points.
        Assert.Equal("تم تسجيل مشاركت\u06A9م سابقا\u064B! إنتظر اتصالنا", RequestTexts.AlreadyAsked);
    }

    [Fact]
    public void Nocredit_logs_out_and_any_other_answer_changes_nothing()
    {
        var other = WithOpen("S");
        // A snapshot of the scenes is compared before and after, so an unknown state may not alter
        // anything the snapshot records.
        var before = ScreenSnapshot.Take(other.Scenes);
        other.Reply("CheckReqViewers", new() { ["state"] = "busy" });
        Assert.Equal(before, ScreenSnapshot.Take(other.Scenes));

        var client = WithOpen("F");
        client.Reply("CheckReqViewers", new() { ["state"] = "nocredit" });
        client.Advance(1);
        Assert.Equal(SceneNames.Login, client.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("S", MenuScreen.ReverseReqs)]
    [InlineData("F", MenuScreen.ReverseReq)]
    public void Back_closes_the_pop_up_hides_its_message_and_lets_a_new_one_open(string kind, string closing)
    {
        var client = WithOpen(kind);
        client.Reply("CheckReqViewers", new() { ["state"] = "true" });
        var message = kind == "S" ? MenuScreen.SingleRequestMessage : MenuScreen.GroupRequestMessage;

        client.Press((kind == "S" ? MenuScreen.SingleRequest : MenuScreen.GroupRequest) + "/back");

        Assert.Equal(closing, client.State(MenuScreen.PopUp));
        Assert.False(Message(client, message).Shown);
        // The empty RT is what lets the "CRT" below open a pop-up again; were it left at the old
        // kind, that reply would be ignored like a second one.
        Assert.Equal("", client.Player.RT);
        client.Advance(0.5);
        client.Reply("CRT", new() { ["r"] = kind });
        Assert.Equal(kind, client.Player.RT);
    }

    [Fact]
    public void A_kind_the_client_does_not_know_opens_nothing()
    {
        var client = WithOpen("Q");

        Assert.Equal("", client.Player.RT);
        Assert.Equal("idle", client.State(MenuScreen.PopUp));
        // With RT empty there is no request to send, so calling the send handler directly must
        // leave the channel empty.
        client.Player.reqB();
        Assert.Empty(client.Channel.Sent);
    }
}
