using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>The account screen: the login form, the registration form, the nick-name change and logging out.</summary>
public sealed record AccountLayout : IScreenLayout<AccountController>
{
    public static class Names
    {
        public const string LoginScreen = "loginScreen";
        public const string RegisterScreen = "registerScreen";
        public const string ChangeNickScreen = "changeNickScreen";
        public const string Email = "Email";
        public const string Username = "Username";
        public const string Password = "Password";
        public const string AcceptLogin = "AcceptLoginButton";
        public const string AcceptRegister = "AcceptRegisterButton";
        public const string ChangeNickText = "changeNickText";
        public const string ChangeNick = "ChangeNickButton";
        public const string NickNameText = "NickNameText";
        public const string LoggedText = "loggedText";
        public const string Logout = "logoutButton";
        public const string FacebookLogin = "facebookLoginButton";
        public const string Back = "AccountBackButton";
        public const string Wait = "waitScreen";
        public const string FacebookWait = "facebookWaitScreen";
        public const string FacebookWaitText = "facebookWaitText";
        public const string FacebookCancel = "facebookCancelButton";
        public const string RegisteredNote = "registeredNote";
        public const string RegisterTitle = "registerTitle";
    }

    public required Label LoggedText { get; init; }
    public required Label NickNameText { get; init; }
    public required InputField LoginEmail { get; init; }
    public required InputField LoginPassword { get; init; }
    public required Button AcceptLogin { get; init; }
    public required InputField RegisterEmail { get; init; }
    public required InputField RegisterUsername { get; init; }
    public required InputField RegisterPassword { get; init; }
    /// <summary>In the registration card, in place of its form, once the account keeps its progress on an e-mail.</summary>
    public required Label RegisteredNote { get; init; }
    public required Label RegisterTitle { get; init; }
    /// <summary>The registration card's invitation, put away with its form.</summary>
    public required Label RegisterHint { get; init; }
    public const string RegisterTitleText = "Register";
    public const string RegisteredTitleText = "Registered";
    public required Button AcceptRegister { get; init; }
    public required InputField ChangeNickText { get; init; }
    public required Button ChangeNick { get; init; }
    public required Button Logout { get; init; }
    public required Button FacebookLogin { get; init; }
    public required Button Back { get; init; }
    public required Modal Wait { get; init; }
    public required Modal FacebookWait { get; init; }
    public required Label FacebookWaitText { get; init; }
    public required Button FacebookCancel { get; init; }
    public required ErrorPanel Error { get; init; }

    public static AccountLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;
        ui.Add(new Panel("Background", Theme.Backdrop)).Stretch();
        // the title lines up with the account's state under it
        ui.Add(Theme.Title("AccountTitle", "Your account", 40)).At(40, 14, 500, 56).HAlign = TextAlign.Left;
        var logged = ui.Add(Theme.Text(Names.LoggedText, "", 22, TextAlign.Left, Theme.Muted)).At(40, 74, 800, 32);
        var nick = ui.Add(Theme.Text(Names.NickNameText, "", 22, TextAlign.Left, Theme.Gold, bold: true, rich: false)).At(40, 106, 800, 32);

        InputField Field(Panel card, string name, string hint, float y, bool password = false) =>
            card.Add(new InputField(name, hint) { FontSize = 22, CharacterLimit = 100, Password = password }).StretchX(y, 50, 24, 24);

        var login = ui.Add(Theme.CardPanel(Names.LoginScreen)).At(40, 150, 380, 420);
        login.Add(Theme.Title("", "Log in", 30)).StretchX(14, 44);
        login.Add(Theme.Text("", "With the e-mail and password of an account you registered.", 18, color: Theme.Muted)).StretchX(62, 50, 20, 20);
        var loginEmail = Field(login, Names.Email, "E-mail", 130);
        var loginPassword = Field(login, Names.Password, "Password", 196, password: true);
        var acceptLogin = login.Add(Theme.PrimaryButton(Names.AcceptLogin, "Log in", 24)).StretchX(330, 60, 60, 60);

        var register = ui.Add(Theme.CardPanel(Names.RegisterScreen)).At(450, 150, 380, 420);
        var registerTitle = register.Add(Theme.Title(Names.RegisterTitle, RegisterTitleText, 30)).StretchX(14, 44);
        var registerHint = register.Add(Theme.Text("", "Keep this game's progress on an e-mail and password, and choose your name.", 18, color: Theme.Muted)).StretchX(62, 50, 20, 20);
        var registerEmail = Field(register, Names.Email, "E-mail", 130);
        var registerUsername = Field(register, Names.Username, "Name (3 to 20 letters)", 196);
        var registerPassword = Field(register, Names.Password, "Password (6 or more)", 262, password: true);
        var acceptRegister = register.Add(Theme.PrimaryButton(Names.AcceptRegister, "Register", 24)).StretchX(330, 60, 60, 60);
        var registeredNote = register.Add(Theme.Text(Names.RegisteredNote, "", 22, valign: TextVAlign.Top, rich: false)).StretchX(130, 180, 24, 24);
        registeredNote.Visible = false;

        var change = ui.Add(Theme.CardPanel(Names.ChangeNickScreen)).At(860, 150, 380, 420);
        change.Add(Theme.Title("", "Nick name", 30)).StretchX(14, 44);
        change.Add(Theme.Text("", "The name the rankings show.", 18, color: Theme.Muted)).StretchX(62, 50, 20, 20);
        var nickText = Field(change, Names.ChangeNickText, "New nick name", 130);
        var changeNick = change.Add(Theme.PrimaryButton(Names.ChangeNick, "Change", 24)).StretchX(330, 60, 60, 60);

        var logout = ui.Add(Theme.SecondaryButton(Names.Logout, "Log out", 22)).Anchored(Anchor.BottomLeft, 40, -24, 200, 56);
        var facebook = ui.Add(Theme.SecondaryButton(Names.FacebookLogin, "Link Facebook account", 22)).Anchored(Anchor.BottomLeft, 260, -24, 300, 56);
        var back = ui.Add(Theme.SecondaryButton(Names.Back, "Back to town", 22)).Anchored(Anchor.BottomRight, -40, -24, 240, 56);
        var (wait, waitCard) = Theme.Dialog(ui, Names.Wait, 420, 140);
        waitCard.Add(Theme.Text("", "Talking to the server...", 24)).Stretch(20);
        // the social link's wait: the player may be in the browser a while, and may give it up
        var (facebookWait, facebookCard) = Theme.Dialog(ui, Names.FacebookWait, 560, 220);
        facebookCard.Add(Theme.Title("", "Linking Facebook", 30)).StretchX(16, 44);
        var facebookText = facebookCard.Add(Theme.Text(Names.FacebookWaitText, "", 22)).StretchX(70, 70, 24, 24);
        var facebookCancel = facebookCard.Add(Theme.SecondaryButton(Names.FacebookCancel, "Cancel", 22)).At(180, 150, 200, 52);
        var error = ErrorPanel.Build(ui, scene.Engine);
        return new AccountLayout
        {
            LoggedText = logged, NickNameText = nick, LoginEmail = loginEmail, LoginPassword = loginPassword, AcceptLogin = acceptLogin,
            RegisterEmail = registerEmail, RegisterUsername = registerUsername, RegisterPassword = registerPassword, AcceptRegister = acceptRegister,
            RegisteredNote = registeredNote, RegisterTitle = registerTitle, RegisterHint = registerHint,
            ChangeNickText = nickText, ChangeNick = changeNick, Logout = logout, FacebookLogin = facebook, Back = back, Wait = wait, Error = error,
            FacebookWait = facebookWait, FacebookWaitText = facebookText, FacebookCancel = facebookCancel,
        };
    }

    public void Bind(AccountController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        AcceptLogin.OnClick += controller.ClickAcceptLogin;
        AcceptRegister.OnClick += controller.ClickAcceptRegister;
        ChangeNick.OnClick += controller.ClickChangeNickButton;
        Logout.OnClick += controller.ClickLogoutButton;
        FacebookLogin.OnClick += controller.ClickFacebookLoginButton;
        FacebookCancel.OnClick += controller.ClickCancelFacebook;
        Back.OnClick += controller.Back;
        // a wait is ended by its answer or its limit, not by the back key
        Wait.OnBack = () => { };
        // the social link's wait may be given up
        FacebookWait.OnBack = controller.ClickCancelFacebook;
    }
}
