using Client.Platform;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

/// <summary>
/// The client controller: the one object that holds the client's state for the whole run. It lives on the scene
/// object "Player", survives every scene change, and is split into partial files by subsystem. Field names are
/// those of the protocol and the screens, letter for letter.
/// </summary>
public partial class Player : Behaviour
{
    public const string ObjectName = "Player";

    private readonly ClientPlatform _platform;
    private readonly Toolkit.Logging.Log _log;

    public Player(ClientPlatform platform, Toolkit.Logging.Log log)
    {
        _platform = platform;
        _log = log;
        flagsprite = [.. Enumerable.Range(0, CountryTable.Names.Count).Select(i => Sprite.FromPath(CountryTable.FlagPath(i)))];
        UPURL = new Uri(platform.Settings.PicturesUrl, "saveproflsers").ToString();
        LDURL = new Uri(platform.Settings.PicturesUrl, "PROFILEUSERS").ToString();
    }

    // Construction defaults.
    public bool checktime = true;
    public float yd = 1f, mod = 1f, dd = 1f, hd = 1f, md = 1f, sd = 1f;
    public bool CheckInternet = true, CheckConnectToServer = true, CheckConnectToServer2 = true;
    public List<string> flag = [.. CountryTable.Names];
    public string UPURL;
    public string LDURL;
    public string MType = "";
    public string RT = "";

    // Lists at their fixed capacities; entries start empty, zero or false.
    public List<Sprite?> flagsprite;
    public int[] answerf1 = new int[4], answerf2 = new int[4];
    public int[] SP1N = new int[3], SP2N = new int[3], WIN = new int[3];
    public string[] names10 = Texts(10), scores10 = Texts(10), countrys10 = Texts(10), picname10 = Texts(10);
    public string[] PlayersName = Texts(16), PlayersPicAddress = Texts(16);
    public Sprite?[] PlayersPic = new Sprite?[16];
    public string[] PlayersCountry = Texts(4), PlayersPicAddressMain = Texts(4);
    public Sprite?[] PlayersCountryPic = new Sprite?[4], PlayersPicMain = new Sprite?[4];
    public int[] s1 = new int[4], s2 = new int[4];
    public string[] cqs = Texts(8), sqs = Texts(8);
    public Sprite?[] SpritesAds = new Sprite?[24];
    public string[] UrlimgAds = Texts(24), StrlinkAds = Texts(24), StrindexAds = Texts(24);
    public string[] UrlVideoAds = Texts(3);
    public bool[] CheckVideoAds = new bool[3];
    public string[] PlayersNameM = Texts(8), PlayersPicAddressM = Texts(8);
    public Sprite?[] PlayersCountryPicM = new Sprite?[8], PlayersPicM = new Sprite?[8];
    public string[] PlayersCountryM = Texts(8), SP = Texts(8);
    public int[] MR = new int[8];
    public string[] MT = Texts(6), MQ = Texts(6);

    // Set on the first frame.
    public string dir = "";
    public bool checkC;
    public bool checkconnectserver;
    public bool userMain;
    public bool UserLogin;
    public bool CheckConnecting;
    public int statespeed;
    public bool top10state;
    public int answerPlayer;
    public bool CheckSnd;
    public bool AlternateSendingCheck;
    public float TimeSatrt;
    public int LastMatch;
    public int TimeToStartMatch;
    public bool SoundEffect;
    public bool Music;
    public bool vibration;
    public bool NewUpdate;
    public string URLUpdate = "";
    public bool isPaused;

    /// <summary>The answer window and the category window are open; one value for the whole program.</summary>
    public static bool CheckTimer, CheckTimer2;

    /// <summary>The question timer and the countdown, made on the first frame so that stopping them is always safe.</summary>
    public SequenceHandle? IStartTimer, ISetTimeStart;

    // From the scene: the music player and the server-error pop-up's words and sign.
    public SoundPlayer? MusicSound;
    public string ConnectToServerTitle = "";
    public string CheckConnectToServerDesc = "";
    public Sprite? SpriteError;

    private static string[] Texts(int count) => Enumerable.Repeat("", count).ToArray();
}
