using System.Collections;
using Protocol;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The connection monitor: a reachability poll every 3 s, the connected / connecting indicators with the recovery
// texts, the loss counter "rc" while a contestant's team plays, and the server-error pop-up. "Connected" means
// both a network path and the realtime channel up: the channel retries by itself, and until it is back the
// connecting indicator says so.
public partial class Player
{
    public const string PlayServerError = "play internet & server";
    public const string ReverseServerError = "reverse internet & server";
    public static readonly ScreenPath ConnectedPath = new("Canvas/Checkspeed/connected", SceneNames.Every);
    public static readonly ScreenPath ConnectingPath = new("Canvas/Checkspeed/connecting", SceneNames.Every);
    public static readonly ScreenPath ConnectingTextPath = ConnectingPath.Child("Text");
    public static readonly ScreenPath PopUpPath = new("Canvas/pop up", SceneNames.Every, PlayServerError, ReverseServerError);
    public static readonly ScreenPath ServerErrorPath = PopUpPath.Child("internet & srver");
    public static readonly ScreenPath ServerErrorTryAgainTextPath = ServerErrorPath.Child("try again/Text");
    public static readonly ScreenPath ServerErrorSignPath = ServerErrorPath.Child("sign");
    public static readonly ScreenPath ServerErrorTitlePath = ServerErrorPath.Child("title");
    public static readonly ScreenPath ServerErrorDescPath = ServerErrorPath.Child("desc");

    public OpacityGroup? connected, connecting;

    private SequenceHandle? _recoveryCycle;

    // What the indicators show: null until the first poll, which is when they first appear.
    private bool? _indicatorsShowConnected;

    private double _lastOnlineAnswer = double.NegativeInfinity;

    public IEnumerator activechecknet(float c)
    {
        yield return new WaitSeconds(c);
        CheckInternet = true;
        CheckConnectToServer = true;
        Send(ToServer.S_CUFA);
        if (userMain && UserLogin)
            SendCredentials(ToServer.S_CSP);
    }

    public IEnumerator CHI()
    {
        while (true)
        {
            yield return new WaitSeconds(3);
            connected = FindComponent<OpacityGroup>(ConnectedPath);
            connecting = FindComponent<OpacityGroup>(ConnectingPath);
            try
            {
                if (_platform.Reachability.IsReachable)
                    PollOnline();
                else
                    PollOffline();
            }
            catch (Exception failure)
            {
                _log.Write($"CHI: {failure.GetType().Name}: {failure.Message}");
            }
        }
    }

    private void PollOnline()
    {
        if (statespeed == 2)
        {
            CheckInternet = true;
            if (userMain && UserLogin)
                SendCredentials(ToServer.S_CSP);
        }
        else
        {
            checkconnectserver = true;
        }
        Send(ToServer.S_CUFA);
        CheckConnecting = false;
        CheckConnectToServer2 = true;
        statespeed = 0;
        ShowOnlineIndicators();
    }

    /// <summary>With the network up: the connected indicator while the channel is up, the connecting one while it is not.</summary>
    private void ShowOnlineIndicators()
    {
        var channelUp = _platform.Channel.IsConnected;
        if (connecting is not null) connecting.Alpha = channelUp ? 0 : 1;
        if (connected is not null) connected.Alpha = channelUp ? 1 : 0;
        if (!channelUp)
            SetText(ConnectingTextPath, ConnectionTexts.Connecting);
        _indicatorsShowConnected = channelUp;
    }

    /// <summary>Between two polls, the indicators follow the channel at once when it goes down or comes back.</summary>
    private void FollowChannel()
    {
        if (statespeed != 0 || _indicatorsShowConnected is not { } shown || shown == _platform.Channel.IsConnected)
            return;
        connected = FindComponent<OpacityGroup>(ConnectedPath);
        connecting = FindComponent<OpacityGroup>(ConnectingPath);
        ShowOnlineIndicators();
    }

    private void PollOffline()
    {
        CheckInternet = false;
        checkconnectserver = false;
        statespeed = 2;
        if (connected is not null) connected.Alpha = 0;
        if (connecting is not null) connecting.Alpha = 1;
        _indicatorsShowConnected = false;
        CountLossIfTeamPlays();
        SetText(ConnectingTextPath, ConnectionTexts.Connecting);
        if (!CheckConnecting)
        {
            StopSequence(_recoveryCycle);
            CheckConnecting = true;
            _recoveryCycle = StartSequence(StartConnecting());
        }
    }

    /// <summary>The recovery cycle: it only cycles the status text, and restarts itself while the network stays away.</summary>
    public IEnumerator StartConnecting()
    {
        yield return new WaitSeconds(5);
        if (CheckConnecting)
        {
            CountLossIfTeamPlays();
            SetText(ConnectingTextPath, ConnectionTexts.NoInternet);
            yield return new WaitSeconds(1);
            if (CheckConnecting)
                SetText(ConnectingTextPath, ConnectionTexts.ConnectFailed);
        }
        yield return new WaitSeconds(1);
        if (!CheckConnecting)
            yield break;
        SetText(ConnectingTextPath, ConnectionTexts.Connecting);
        yield return new WaitSeconds(1);
        _recoveryCycle = StartSequence(StartConnecting());
    }

    private void CountLossIfTeamPlays()
    {
        if (checkC && userMain)
            _platform.Preferences.SetInt(PrefKeys.rc, _platform.Preferences.GetInt(PrefKeys.rc) + 1);
    }

    private void ShowServerErrorIfDue()
    {
        if (CheckConnectToServer2 || !CheckInternet || NewUpdate || !checkconnectserver)
            return;
        CheckConnectToServer2 = true;
        checkconnectserver = false;
        PlayState(PopUpPath, PlayServerError);
        SetText(ServerErrorTryAgainTextPath, ConnectionTexts.TryAgain);
        SetPicture(ServerErrorSignPath, SpriteError);
        SetText(ServerErrorTitlePath, ConnectToServerTitle);
        SetText(ServerErrorDescPath, CheckConnectToServerDesc);
    }

    // The channel connects and reconnects by itself. A new connection's server asks <see cref="ToClient.checkonline"/> at once to take
    // the login up again: that first ask is answered whenever the last answer went out on the connection before.
    public void Connected(EventPayload e)
    {
        _lastOnlineAnswer = double.NegativeInfinity;
    }

    public void TestError(EventPayload e)
    {
        if (CheckConnectToServer && CheckConnectToServer2)
            CheckConnectToServer2 = false;
    }

    /// <summary>The server asks whether this client is there; a flood of asks gets one answer per interval.</summary>
    public void checkonline(EventPayload e)
    {
        var now = Runtime.Time.UnscaledTime;
        if (!OnlineCheckRule.IsDue(_lastOnlineAnswer, now))
            return;
        SendCredentials(ToServer.CHeckOnlineplayers);
        _lastOnlineAnswer = now;
    }

    public void TryAgainB()
    {
        playButtonSound();
        if (NewUpdate)
        {
            _platform.UrlOpener.Open(URLUpdate);
            return;
        }
        PlayState(PopUpPath, ReverseServerError);
        StartSequence(activechecknet(0.5f));
    }

    public void Exit() => _platform.Lifetime.Quit();

    /// <summary>After focus returns: give the platform a moment, then ask where the programme is.</summary>
    public IEnumerator ss()
    {
        yield return new WaitSeconds(0.5);
        isPaused = false;
        _phaseReplays.Forget();
        Send(ToServer.checkstate);
    }
}
