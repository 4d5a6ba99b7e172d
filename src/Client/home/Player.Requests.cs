using System.Text.Json.Nodes;
using Client.Home;
using Protocol;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Core;

// Asking to take part in a coming programme: the server says which request is open, one person ("S") or a group of
// four ("F"); the pop-up sends it and shows the answer in green. Contestants see the pop-up without its send button.
public partial class Player
{
    public static readonly Color RequestMessageBlack = new(0, 0, 0, 1);
    public static readonly Color RequestMessageGreen = new(0, 1, 0, 1);

    public void req()
    {
        playButtonSound();
        Send(ToServer.RT);
    }

    private partial void CheckReqT(EventPayload e)
    {
        if (RT != "")
            return;
        var kind = e.Read<RequestKind>().r;
        if (kind == RequestKind.Single)
        {
            RT = RequestKind.Single;
            PlayState(MenuScreen.PopUp, MenuScreen.PlayReqs);
            if (userMain)
                SetActive(MenuScreen.SingleRequestSend, false);
        }
        else if (kind == RequestKind.Group)
        {
            RT = RequestKind.Group;
            PlayState(MenuScreen.PopUp, MenuScreen.PlayReq);
            if (userMain)
                SetActive(MenuScreen.GroupRequestSend, false);
        }
    }

    public void reqB()
    {
        playButtonSound();
        if (RT == RequestKind.Single)
            SendCredentials(ToServer.setReqViewersS);
        else if (RT == RequestKind.Group)
        {
            var names = MenuScreen.GroupRequestNames.Select(path => FindComponent<InputField>(path)?.Text ?? "").ToList();
            // The server trims each name, so one of blanks alone is as empty as none.
            if (names.Any(string.IsNullOrWhiteSpace))
            {
                ShowRequestMessage(MenuScreen.GroupRequestMessage, RequestTexts.FillEverything, RequestMessageBlack);
                return;
            }
            Send(ToServer.setReqViewersN, JsonReqViewersN(names));
        }
    }

    /// <summary>The group request: the stored credentials and the four names as typed, in field order.</summary>
    public JsonObject JsonReqViewersN(IReadOnlyList<string> names) =>
        new GroupRequest(_platform.Preferences.GetString(PrefKeys.username), _platform.Credentials.Get(PrefKeys.password) ?? "", names).ToJson();

    private partial void CheckReqViewers(EventPayload e)
    {
        var state = e.Read<StateReply>().state;
        if (state == "nocredit")
        {
            StartSequence(playLogout());
            return;
        }
        var text = state switch
        {
            "true" => RequestTexts.WillCall,
            "stuffed" => RequestTexts.AlreadyAsked,
            _ => null,
        };
        if (text is not null && RequestMessagePath() is { } message)
            ShowRequestMessage(message, text, RequestMessageGreen);
    }

    public void backreqB()
    {
        playButtonSound();
        if (RT == RequestKind.Single)
        {
            EnableText(MenuScreen.SingleRequestMessage, false);
            PlayState(MenuScreen.PopUp, MenuScreen.ReverseReqs);
        }
        else if (RT == RequestKind.Group)
        {
            EnableText(MenuScreen.GroupRequestMessage, false);
            PlayState(MenuScreen.PopUp, MenuScreen.ReverseReq);
        }
        // Cleared last, because the branches above still need the kind to reverse the right
        // pop-up.
        RT = "";
    }

    private ScreenPath? RequestMessagePath() => RT switch
    {
        RequestKind.Single => MenuScreen.SingleRequestMessage,
        RequestKind.Group => MenuScreen.GroupRequestMessage,
        _ => null,
    };

    private void ShowRequestMessage(ScreenPath path, string text, Color color)
    {
        EnableText(path, true);
        SetTextColor(path, color);
        SetText(path, text);
    }
}
