/*
 * Fixes the exact event strings a client puts on the wire, so code that uses them shares one
 * spelling instead of repeating literals. Case and odd spellings are part of the protocol:
 * changing a value on one side alone would stop its event from matching. All is filled by hand
 * from the constants, so a new constant reaches the tables and checks built on it only when it is
 * added there too.
 */
namespace Protocol;

/// <summary>The events a client sends to the programme server, spelled as they go over the wire.</summary>
public static class ToServer
{
    public const string S_LoginF = "S_LoginF";
    public const string S_RF = "S_RF";
    public const string S_PrivayAacceptedF = "S_PrivayAacceptedF";
    public const string SetEditPicViewers = "SetEditPicViewers";
    public const string SetEditPassViewers = "SetEditPassViewers";
    public const string S_SLF = "S_SLF";
    public const string CheckEmail = "CheckEmail";
    public const string CheckCode = "CheckCode";
    public const string S_CSP = "S_CSP";
    public const string S_CUFA = "S_CUFA";
    public const string CHeckOnlineplayers = "CHeckOnlineplayers";
    /// <summary>
    /// The value is spelled with a hyphen, unlike the identifier, so compare against the constant
    /// and not its nameof.
    /// </summary>
    public const string S_TF = "S-TF";
    public const string TimePlayer = "TimePlayer";
    public const string checkstate = "checkstate";
    public const string S_GTop10 = "S_GTop10";
    public const string getrank = "getrank";
    public const string RT = "RT";
    public const string setReqViewersN = "setReqViewersN";
    public const string setReqViewersS = "setReqViewersS";
    public const string S_Squesp = "S_Squesp";
    public const string csv = "csv";
    public const string answercheck = "answercheck";
    public const string setAnswer = "setAnswer";
    public const string setAnswerm = "setAnswerm";
    public const string setAnswerV = "setAnswerV";
    public const string GetAdsV = "GetAdsV";

    /// <summary>Every event a client sends, for tables and checks that must cover them all.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        S_LoginF, S_RF, S_PrivayAacceptedF, SetEditPicViewers, SetEditPassViewers, S_SLF, CheckEmail, CheckCode,
        S_CSP, S_CUFA, CHeckOnlineplayers, S_TF, TimePlayer, checkstate, S_GTop10, getrank, RT, setReqViewersN,
        setReqViewersS, S_Squesp, csv, answercheck, setAnswer, setAnswerm, setAnswerV, GetAdsV,
    ];
}
