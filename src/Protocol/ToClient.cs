namespace Protocol;

/// <summary>The events the programme server sends to clients, spelled as they go over the wire.</summary>
public static class ToClient
{
    public const string CUFA = "CUFA";
    public const string CRegF = "CRegF";
    public const string CLoginF = "CLoginF";
    public const string CTF = "CTF";
    public const string CLogoutF = "CLogoutF";
    public const string CTop10 = "CTop10";
    public const string StartVSStart = "StartVSStart";
    public const string StartLoadingStart = "StartLoadingStart";
    public const string StartInGame = "StartInGame";
    public const string checkrank = "checkrank";
    public const string getcsv = "getcsv";
    public const string StartInGameEnd = "StartInGameEnd";
    public const string StartVSEnd = "StartVSEnd";
    public const string StartEndGame = "StartEndGame";
    public const string CheckAnswer = "CheckAnswer";
    public const string CheckEditPassViewers = "CheckEditPassViewers";
    public const string CheckReqViewers = "CheckReqViewers";
    public const string CheckEditPicViewers = "CheckEditPicViewers";
    public const string CheckEmail = "CheckEmail";
    public const string CheckCode = "CheckCode";
    public const string gav = "gav";
    public const string wait = "wait";
    public const string menu = "menu";
    public const string checkonline = "checkonline";
    public const string getanswer = "getanswer";
    public const string SndAnswer = "SndAnswer";
    public const string quesp = "quesp";
    public const string AdsV = "AdsV";
    public const string CRT = "CRT";

    /// <summary>Every event the server sends, for tables and checks that must cover them all.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        CUFA, CRegF, CLoginF, CTF, CLogoutF, CTop10, StartVSStart, StartLoadingStart, StartInGame, checkrank, getcsv,
        StartInGameEnd, StartVSEnd, StartEndGame, CheckAnswer, CheckEditPassViewers, CheckReqViewers,
        CheckEditPicViewers, CheckEmail, CheckCode, gav, wait, menu, checkonline, getanswer, SndAnswer, quesp, AdsV,
        CRT,
    ];
}

/// <summary>The events a client's channel raises by itself; they never cross the wire, but a client subscribes to
/// them beside the server's events.</summary>
public static class ChannelEvents
{
    /// <summary>A connection is established; raised before any event of that connection.</summary>
    public const string open = "open";

    /// <summary>The transport failed: a connect or reconnect attempt failed, or the server refused.</summary>
    public const string error = "error";

    public static IReadOnlyList<string> All { get; } = [open, error];
}
