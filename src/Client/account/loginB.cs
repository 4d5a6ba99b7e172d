using System.Collections;
using Client.Core;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Account;

/// <summary>
/// The relay of the login scene: it forwards the login, registration and consent buttons to the controller, and
/// switches between the login and registration panels and the consent panels itself.
/// </summary>
public partial class loginB : PlayerRelay
{
    // From the scene.
    public Animator? login, register, withe;
    public SceneObject? privacyLogin, privacyRegister;
    public Toggle? PrivacyCheck;
    public Button? RegisterButton;
    public TextElement? RegisterError;
    public PictureElement? CountryFlag;

    private SequenceHandle? _switch;
    private readonly Dictionary<SceneObject, SequenceHandle> _closing = [];

    public override void Start()
    {
        base.Start();
        AddCountries();
        withe?.Play(LoginScreen.PlayWhiteLogin);
    }

    // The placeholder comes from the scene; the countries follow it in the order of the controller's table.
    private void AddCountries()
    {
        if (player is null || player.FindComponent<Dropdown>(LoginScreen.RegisterCountry) is not { } country)
            return;
        for (var i = 0; i < player.flag.Count; i++)
            country.Options.Add(new DropdownOption(player.flag[i], player.flagsprite[i]));
        country.Changed += ShowFlag;
    }

    private void ShowFlag(int option)
    {
        if (player is null || CountryFlag is null)
            return;
        CountryFlag.Sprite = option > 0 ? player.flagsprite[option - 1] : null;
        CountryFlag.Owner.Scale = option > 0 ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
    }

    public void LoginB() => player?.LoginB();

    public void RegisterB()
    {
        if (RegisterError is not null)
            RegisterError.Enabled = true;
        if (PrivacyCheck is not { IsOn: true })
        {
            if (RegisterError is not null)
                RegisterError.Text = LoginTexts.AcceptTheTerms;
            return;
        }
        if (RegisterError is not null)
            RegisterError.Text = "";
        player?.RegisterB();
    }

    public void gotoRegister()
    {
        player?.ShowForgetPass(false);
        player?.HideLoginErrors();
        SwitchPanels(LoginSwitch(toRegister: true));
        if (RegisterError is not null)
        {
            RegisterError.Text = "";
            RegisterError.Enabled = false;
        }
        if (RegisterButton is not null)
            RegisterButton.Interactable = true;
        if (PrivacyCheck is not null)
            PrivacyCheck.IsOn = false;
    }

    public void gotoLogin()
    {
        player?.HideLoginErrors();
        SwitchPanels(LoginSwitch(toRegister: false));
    }

    // A second press before the switch is done takes over from the first, so the two never open both panels.
    private void SwitchPanels(IEnumerator routine)
    {
        StopSequence(_switch);
        _switch = StartSequence(routine);
    }

    private IEnumerator LoginSwitch(bool toRegister)
    {
        var (closing, opening) = toRegister ? (login, register) : (register, login);
        withe?.Play(toRegister ? LoginScreen.ReverseSpeedWhiteLogin : LoginScreen.ReverseSpeedWhiteRegister);
        closing?.Play(toRegister ? LoginScreen.ReverseSpeedLogin : LoginScreen.ReverseSpeedRegister);
        yield return new WaitSeconds(0.6);
        withe?.Play(toRegister ? LoginScreen.PlayWhiteRegister : LoginScreen.PlayWhiteLogin);
        opening?.Play(toRegister ? LoginScreen.PlayRegister : LoginScreen.PlayLogin);
    }

    public void PrivacyLoginShow() => Show(privacyLogin, LoginScreen.PlayPrivacyLogin);

    public void PrivacyLoginBackB() => Hide(privacyLogin, LoginScreen.ReversePrivacyLogin);

    public void PrivacyRegisterShow() => Show(privacyRegister, LoginScreen.PlayPrivacyRegister);

    public void PrivacyRegisterBackB() => Hide(privacyRegister, LoginScreen.ReversePrivacyRegister);

    public void PrivayAacceptedLogin()
    {
        player?.PrivacyAaccepted();
        Hide(privacyLogin, LoginScreen.ReversePrivacyLogin);
    }

    // A consent panel is shown and hidden by being active and inactive; opened again while it closes, it stays.
    private void Show(SceneObject? panel, string opening)
    {
        if (panel is null)
            return;
        if (_closing.Remove(panel, out var closing))
            StopSequence(closing);
        Panels.Show(panel, opening, PanelHiding.Inactive);
    }

    private void Hide(SceneObject? panel, string closing)
    {
        if (panel is null || !panel.ActiveSelf || _closing.ContainsKey(panel))
            return;
        _closing[panel] = StartSequence(HideAndForget(panel, closing));
    }

    private IEnumerator HideAndForget(SceneObject panel, string closing)
    {
        yield return Panels.Hide(panel, closing, PanelHiding.Inactive);
        _closing.Remove(panel);
    }
}
