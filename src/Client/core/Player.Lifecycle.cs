using Client.Platform;
using Protocol;

namespace Client.Core;

public partial class Player
{
    public override void Awake()
    {
        Owner.SurvivesSceneChange = true;
        // Every scene may bring its own controller so that any scene can be started alone; the first one stays.
        if (CountControllers() > 1)
            Owner.Destroy();
    }

    /// <summary>
    /// Counts the caller too, so 1 means alone; with no manager the answer is 1 and the controller
    /// stays.
    /// </summary>
    private int CountControllers() =>
        Manager is { } manager
            ? manager.AllObjects().Where(o => !o.IsDestroyed).Sum(o => o.GetAll<Player>().Count())
            : 1;

    public override void Start()
    {
        CredentialMigration.MovePlainPassword(_platform.Preferences, _platform.Credentials, line => _log.Write(line));
        MType = ProgrammeFormat.Teams;
        _platform.DataDirectory.CreateFolder("");
        _platform.DataDirectory.CreateFolder("ads");
        dir = _platform.DataDirectory.Root;
        checkC = false;
        ResetDailyCountersIfNewDay();
        checkconnectserver = true;
        userMain = false;
        CheckConnecting = false;
        statespeed = 0;
        top10state = false;
        answerPlayer = 0;
        CheckSnd = false;
        AlternateSendingCheck = false;
        ListenToServer();
        TimeSatrt = 0;
        StartNamedSequence(nameof(PlayLoginAnim));
        LastMatch = 0;
        TimeToStartMatch = 0;
        CheckInternet = false;
        CheckConnectToServer = false;
        CheckConnectToServer2 = true;
        StartSequence(activechecknet(3.5f));
        CheckTimer = false;
        CheckTimer2 = false;
        SoundEffect = _platform.Preferences.GetInt(PrefKeys.SoundEffect) == 0;
        if (_platform.Preferences.GetInt(PrefKeys.Music) != 0)
        {
            Music = false;
            MusicSound?.Stop();
        }
        else
        {
            Music = true;
        }
        vibration = _platform.Preferences.GetInt(PrefKeys.vibration) == 0;
        NewUpdate = false;
        _platform.KeepAwake.SetKeepAwake(true);
        IStartTimer = CreateSequence(StartTimer());
        StartSequence(nameof(CHI));
        ISetTimeStart = CreateNamedSequence(nameof(SetTimeStart));
    }

    public override void Update()
    {
        FollowChannel();
        ShowServerErrorIfDue();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
            isPaused = true;
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            return;
        if (userMain && UserLogin)
            SendCredentials(ToServer.S_CSP);
        StartSequence(ss());
    }
}
