using System.Collections;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The main screen: which controllers exist, every view and popup with its builder, and where each
/// outgoing event of the screens leads. <see cref="Build"/> is the one entry a host calls.
/// </summary>
public sealed class AppRoot
{
    /// <summary>Where the backend runs when the host names none.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:5080";

    public SceneObject Root { get; private set; } = null!;
    public WebController Web { get; private set; } = null!;
    public DataController Data { get; private set; } = null!;
    public GameController Game { get; private set; } = null!;
    public ViewController Views { get; private set; } = null!;
    public PopupController Popups { get; private set; } = null!;
    public ControllerQrCode Qr { get; private set; } = null!;
    public DeviceCameraController Camera { get; private set; } = null!;
    public PickerController Picker { get; private set; } = null!;

    public Intro Intro { get; private set; } = null!;
    public Registration Registration { get; private set; } = null!;
    public Login Login { get; private set; } = null!;
    public PinLogin PinLogin { get; private set; } = null!;
    public PartnerConnect PartnerConnect { get; private set; } = null!;
    public Settings Settings { get; private set; } = null!;
    public Registration RegisterFB { get; private set; } = null!;
    public Registration RegisterApple { get; private set; } = null!;
    public LoginSSO Sso { get; private set; } = null!;
    public FacebookController Facebook { get; private set; } = null!;
    public AppleController Apple { get; private set; } = null!;
    public GameLaunchpad Launchpad { get; private set; } = null!;
    public GameScreens.Set GameSet { get; private set; } = null!;
    public ConvosScreens.Set ConvosSet { get; private set; } = null!;
    public DecksAndChat DecksAndChat { get; private set; } = null!;

    public CreatePin CreatePin { get; private set; } = null!;
    public ForgotPin ForgotPin { get; private set; } = null!;
    public NoEmail NoEmail { get; private set; } = null!;
    public PartnerRequest PartnerRequest { get; private set; } = null!;
    public SharePrompt SharePrompt { get; private set; } = null!;
    public MessagePopup Message { get; private set; } = null!;
    public MessagePopup Inconsistency { get; private set; } = null!;
    public MessagePopup Confirm { get; private set; } = null!;
    public SharePopup Share { get; private set; } = null!;
    public MiscController Misc { get; private set; } = null!;
    public RatingController Rating { get; private set; } = null!;
    public RatingPopup RatingPrompt { get; private set; } = null!;
    public AuthorizeTracking Tracking { get; private set; } = null!;

    /// <summary>What sharing the own partner code shares.</summary>
    public ShareMessage InviteMessage { get; } = new("InviteShareSubject", "InviteShareTitle", "InviteShareMessage");

    /// <summary>
    /// Builds the app into <paramref name="scene"/>: the backend at <paramref name="serverUrl"/>
    /// (the default address when none), the device's values in <paramref name="profileFolder"/>
    /// (the platform's folder when none). The first screen appears on the first frame.
    /// </summary>
    public static AppRoot Build(UiScene scene, string? serverUrl, string? profileFolder = null)
    {
        if (profileFolder != null) AppPaths.UseProfileFolder(profileFolder);
        scene.MakeCurrent();
        var app = new AppRoot();
        app.ServerUrl = string.IsNullOrWhiteSpace(serverUrl) ? DefaultServerUrl : serverUrl.TrimEnd('/');
        // The consent step comes first; the main screen loads after it (at once when no form is due),
        // with the backend's address as it is then.
        app.Consent = AdsScreens.Start(scene, () => app.Compose(scene, app.ServerUrl));
        return app;
    }

    /// <summary>The backend's address.</summary>
    public string ServerUrl { get; private set; } = DefaultServerUrl;

    /// <summary>The backend moved to <paramref name="url"/>: requests (and a main screen still to come) go there.</summary>
    public void MoveServer(string url)
    {
        ServerUrl = url.TrimEnd('/');
        if (Web != null) Web.URL = ServerUrl;
        if (Ads?.Network is HouseAdNetwork houseAds) houseAds.BaseUrl = ServerUrl;
    }

    /// <summary>The start-up consent step (none when ads are off).</summary>
    public AdMobCMPInitializer? Consent { get; private set; }

    /// <summary>The ad bridge (none when ads are off).</summary>
    public MediationAdsManager? Ads { get; private set; }

    /// <summary>The main screen is built (the consent step may still be in front of it).</summary>
    public bool IsLoaded => Root != null;

    private void Compose(UiScene scene, string url)
    {
        // Everything is made under an inactive root, so that every component has its settings
        // before it wakes; activating the root wakes them in tree order.
        Root = new SceneObject("App", scene.Root);
        Root.SetActive(false);
        LanguageKeeper.Restore();
        Root.Add<LanguageKeeper>();
        Root.Add<LanguageFollower>();
        Root.Transform.Stretch();
        Root.Add<Image>(i => i.Color = Theme.Background);
        // On a wide window every screen, popup and notice keeps the phone's width in the middle;
        // backgrounds and headers still reach the window's edges. On a window too short for the
        // screens' full height (at a readable size) the wheel scrolls the whole screen.
        Root.Add<Toolkit.Layout.ContentColumn>(c =>
        {
            c.MaxWidth = UiScene.ReferenceResolution.X;
            c.MinHeight = UiScene.ReferenceResolution.Y;
        });

        var views = new SceneObject("Views", Root);
        views.Transform.Stretch();
        // The bottom menu lies over the views and under the popups.
        var overlay = new SceneObject("Overlay", Root);
        overlay.Transform.Stretch();
        var layerObj = new SceneObject("Popups", Root);
        layerObj.Transform.Stretch();
        layerObj.Add<Image>(i => i.Color = Theme.Scrim);
        var layer = layerObj.Add<Fade>();
        // Ads and the consent form lie over everything, popups too.
        var adsLayer = new SceneObject("Ads", Root);
        adsLayer.Transform.Stretch();
        var spinner = SpinnerDots.Build(Root);

        // Popups first: the views hold references to some of them.
        CreatePin = AccountScreens.CreatePin(layerObj);
        ForgotPin = AccountScreens.ForgotPin(layerObj);
        NoEmail = AccountScreens.NoEmail(layerObj);
        PartnerRequest = AccountScreens.PartnerRequest(layerObj);
        SharePrompt = AccountScreens.SharePrompt(layerObj);
        Message = MessagePopup.Build(layerObj, "Message");
        Inconsistency = MessagePopup.Build(layerObj, "Inconsistency");
        Confirm = SettingsScreen.Confirm(layerObj);
        Share = SharePopup.Build(layerObj);
        ShareSheet.Current = Share;
        Tracking = AuthorizeTracking.Build(layerObj);

        Intro = GameScreens.Intro(views, out var getStarted, out var haveAccount);
        Registration = AccountScreens.Registration(views, CreatePin);
        Login = AccountScreens.Login(views);
        PinLogin = AccountScreens.PinLogin(views);
        PartnerConnect = AccountScreens.PartnerConnect(views);
        Settings = SettingsScreen.Build(views);
        // The profile forms of the social sign-ins (the e-mail one above is found first by its name).
        RegisterFB = AccountScreens.Registration(views, CreatePin, DataController.LoginType.facebook, "Registration Facebook");
        RegisterApple = AccountScreens.Registration(views, CreatePin, DataController.LoginType.apple, "Registration Apple");
        var sso = new SceneObject("LoginSSO", Root);
        Facebook = sso.Add<FacebookController>();
        Apple = sso.Add<AppleController>();
        Sso = sso.Add<LoginSSO>(l =>
        {
            l.CreatePin = CreatePin;
            l.RegisterFB = RegisterFB;
            l.RegisterApple = RegisterApple;
        });

        Camera = DeviceCameraController.Build(Root);
        var qrObj = new SceneObject("ControllerQrCode", Root);
        Qr = qrObj.Add<ControllerQrCode>(q => q.Camera = Camera);
        Picker = Root.Add<PickerController>();

        Misc = Root.Add<MiscController>();
        Rating = Root.Add<RatingController>();
        RatingPrompt = RatingPopup.Build(layerObj, Rating);
        Root.Add<AppTrackingController>();
        Web = Root.Add<WebController>(w => { w.URL = url; w.Spinner = spinner; });
        Data = Root.Add<DataController>();
        // Records the log-in (and the new account's sign-up) with the profile the session holds.
        Root.Add<AnalyticsController>();
        Views = Root.Add<ViewController>(v => v.Root = views);
        Popups = Root.Add<PopupController>(p => p.Root = layer);
        Game = Root.Add<GameController>(g =>
        {
            g.NewUser = Intro;
            g.ReturningUser = PinLogin;
            g.PartnerRequest = PartnerRequest;
            g.Inconsistency = Inconsistency;
        });
        // The game's views and popups; their events are bound inside.
        GameSet = GameScreens.Install(views, layerObj, overlay, Game);
        Launchpad = GameSet.Launchpad;
        ConvosSet = ConvosScreens.Install(this, views, layerObj, GameSet);
        DecksAndChat = DecksAndChat.Install(Root, views, layerObj, GameSet);
        Ads = AdsScreens.Install(this, Root, adsLayer, url);

        Bind(getStarted, haveAccount);
        BindSettings();
        BindSocial();
        var firebase = PushNotices.Install(this);
        ConvosScreens.InstallNotices(firebase, ConvosSet);
        CouponScreens.Install(this, views, layerObj);
        Root.SetActive(true);
    }

    // ---------------------------------------------------------------- where each event leads

    private void Bind(Button getStarted, Button haveAccount)
    {
        // The request layer's failures.
        Web.OnNoInternet.AddListener(() => Message.ShowTerms("NoInternetTitle",
            "NoInternetMessage", "Retry", WebController.Retry, "Close", glyph: "!", tone: Theme.Warning));
        Web.OnNetworkError.AddListener(() => Message.ShowTerms("NetworkErrorTitle",
            "NetworkErrorMessage", "Retry", WebController.Retry, "Close", glyph: "!", tone: Theme.Warning));
        Web.OnServerError.AddListener(() => Message.ShowTerms("ServerErrorTitle",
            "ServerErrorMessage", "Retry", WebController.Retry, "Close", glyph: "!", tone: Theme.Error));
        // The backend answers again: a connection message still up has nothing left to say. A
        // server error was about one request, which another one answering does not mend, so its
        // message stays with its retry.
        Web.OnRecovered.AddListener(() =>
        {
            if (PopupController.shown == Message && Message.TitleTerm is "NoInternetTitle" or "NetworkErrorTitle") Message.Hide();
        });
        Web.OnUnauthorised.AddListener(() => Message.ShowTerms("SessionExpiredTitle",
            "SessionExpiredMessage", "SignIn", () => ViewController.Show(GameController.IsNewUser() ? Login : PinLogin), glyph: "\u2731", tone: Theme.Secondary));

        // Intro.
        getStarted.OnClick.AddListener(() => ViewController.Show(Registration));
        haveAccount.OnClick.AddListener(() => ViewController.Show(Login));
        Intro.sneakPeek?.OnClick.AddListener(() => ViewController.Show(Launchpad));
        // A visitor's sneak peek has no back control; the back key returns to the intro.
        BackNav.On(Launchpad.SceneObject, () =>
        {
            if (DataController.connectionState == DataController.ConnectionState.peek) ViewController.Show(Intro);
        });
        Launchpad.OnNoPlayer.AddListener(() => ViewController.Show(Registration));
        Launchpad.OnNoPartner.AddListener(() => ViewController.Show(PartnerConnect));

        // Registration and the PIN.
        Registration.OnLogin.AddListener(() => GameController.Launch(true));
        Registration.OnNoEmail.AddListener(() => NoEmail.Show(CreatePin.Show));
        Registration.OnMissingName.AddListener(() => Message.ShowTerms("MissingNameTitle",
            "MissingNameText", glyph: "?", tone: Theme.Secondary));
        Registration.OnMissingGender.AddListener(() => Message.ShowTerms("MissingGenderTitle",
            "MissingGenderText", glyph: "?", tone: Theme.Secondary));
        Registration.OnInvalidUser.AddListener(() => Message.ShowTerms("InvalidUserTitle",
            "InvalidUserText", "SignInInstead", () => ViewController.Show(Login), "Close", glyph: "!", tone: Theme.Error));
        Find<Button>(Registration, "Card/HaveAccount").OnClick.AddListener(() => ViewController.Show(Login));
        BackNav.Wire(Find<Button>(Registration, "Header/Back"), () => ViewController.Show(Intro));
        foreach (var name in new[] { "AddProfile", "EditProfile" })
            Find<Button>(Registration, "Card/Picture/" + name).OnClick.AddListener(PickPicture);

        var pinHint = Find<Toolkit.Label>(CreatePin, "Hint");
        CreatePin.OnPinInvalid.AddListener(() => pinHint.Text = AccountText.T("PinFourDigits"));
        CreatePin.OnPinMismatch.AddListener(() => pinHint.Text = AccountText.T("PinMismatch"));

        // Log-in.
        Login.OnLogin.AddListener(() => GameController.Launch(false));
        Login.OnInvalidUser.AddListener(() => Message.ShowTerms("LoginFailedTitle",
            "LoginFailedText", "Retry", null, "ForgotPin", ForgotPin.Show, glyph: "!", tone: Theme.Error));
        Find<Button>(Login, "Card/Forgot").OnClick.AddListener(ForgotPin.Show);
        Find<Button>(Login, "Card/NewAccount").OnClick.AddListener(() => ViewController.Show(Registration));
        BackNav.Wire(Find<Button>(Login, "Header/Back"), () => ViewController.Show(GameController.IsNewUser() ? Intro : PinLogin));

        PinLogin.OnLogin.AddListener(() => GameController.Launch(false));
        PinLogin.OnInvalidPin.AddListener(() => Message.ShowTerms("WrongPinTitle",
            "WrongPinText", "Retry", null, "ForgotPin", ForgotPin.Show, glyph: "!", tone: Theme.Error));
        PinLogin.OnInvalidFacebookToken.AddListener(() => Message.ShowTerms("SignInAgainTitle",
            "FacebookExpiredText", "SignIn", () => ViewController.Show(Login), glyph: "!", tone: Theme.Warning));
        PinLogin.OnInvalidAppleToken.AddListener(() => Message.ShowTerms("SignInAgainTitle",
            "AppleExpiredText", "SignIn", () => ViewController.Show(Login), glyph: "!", tone: Theme.Warning));
        Find<Button>(PinLogin, "Card/Forgot").OnClick.AddListener(ForgotPin.Show);
        Find<Button>(PinLogin, "Card/OtherAccount").OnClick.AddListener(() => ViewController.Show(Login));

        ForgotPin.OnSuccess.AddListener(() => Message.ShowTerms("CheckEmailTitle",
            "CheckEmailText", glyph: "\u2713", tone: Theme.Success));
        ForgotPin.OnError.AddListener(() => Message.ShowTerms("EmailFailedTitle",
            "EmailFailedText", "Retry", ForgotPin.Show, "Close", glyph: "!", tone: Theme.Error));

        // The partner.
        Game.OnPartner.AddListener(() => ViewController.Show(Launchpad));
        Game.OnNoPartner.AddListener(() => ViewController.Show(PartnerConnect));
        Game.OnStartFail.AddListener(() => Message.ShowTerms("GameStartFailTitle", "GameStartFailText", glyph: "!", tone: Theme.Error));
        PartnerConnect.OnFail.AddListener(() => Message.ShowTerms("NoSuchCodeTitle",
            "NoSuchCodeText", glyph: "?", tone: Theme.Error));
        PartnerConnect.OnPlayerSecret.AddListener(() => Message.ShowTerms("OwnCodeTitle",
            "OwnCodeText", glyph: "\u2665", tone: Theme.Secondary));
        PartnerConnect.shareButton?.OnClick.AddListener(ShareCode);
        PartnerConnect.OnSneakPeek.AddListener(() => ViewController.Show(Launchpad));
        PartnerConnect.OnSignOut.AddListener(() => GameController.SignOut(() => ViewController.Show(Intro)));
        SharePrompt.SceneObject.Find("Share")?.GetComponent<Button>()?.OnClick.AddListener(ShareCode);

        // The device services: the rating prompt after a few finished games, the tracking question
        // where the system asks one (never on the desktop, whose status reads authorised).
        Rating.OnRating.AddListener(RatingPrompt.Show);
        Game.OnStart.AddListener(() =>
        {
            if (AppTrackingController.authorizationStatus == AuthorizationTrackingStatus.NOT_DETERMINED) Tracking.Show();
        });
        // After a game is over, on its result screen, the chosen numbers of completed games
        // invite the couple to share the app.
        Game.OnWin.AddListener(OfferShare);
        Game.OnLoss.AddListener(OfferShare);
        Game.OnTie.AddListener(OfferShare);

        Inconsistency.UseTerms("GameMovedTitle", "GameMovedText");
        Inconsistency.Primary!.OnClick.AddListener(() => GameController.games.Refresh());
    }

    private void BindSocial()
    {
        Find<Button>(Login, "Card/Social/Facebook").OnClick.AddListener(Sso.FacebookLogin);
        Find<Button>(Login, "Card/Social/Apple").OnClick.AddListener(Sso.AppleLogin);
        // While the browser has the sign-in, the app says so and lets it be given up.
        void Waiting() => Message.ShowTerms("SocialWaitTitle", "SocialWaitText", "Cancel", () =>
        {
            FacebookController.Cancel();
            AppleController.Cancel();
        }, glyph: "\u2197", tone: Theme.Secondary);
        void Done()
        {
            if (PopupController.shown == Message) Message.Hide();
        }
        // Without a browser to open, the address goes to the clipboard to be opened by hand.
        var scene = UiScene.Current!;
        BrowserSignIn.NoBrowser = url => scene.MainThread.Post(() =>
        {
            scene.Events.Clipboard.SetText(url);
            Message.ShowTerms("SocialNoBrowserTitle", "SocialNoBrowserText", "Cancel", () =>
            {
                FacebookController.Cancel();
                AppleController.Cancel();
            }, glyph: "\u2197", tone: Theme.Warning);
        });
        Facebook.OnCommence.AddListener(Waiting);
        Apple.OnCommence.AddListener(Waiting);
        Facebook.OnComplete.AddListener(Done);
        Apple.OnComplete.AddListener(Done);
        Sso.OnLogin.AddListener(() => GameController.Launch(false));
        Sso.OnInvalidUser.AddListener(() => Message.ShowTerms("InvalidUserTitle", "InvalidUserText", glyph: "!", tone: Theme.Error));
        Sso.OnInvalidSSOUser.AddListener(() => Message.ShowTerms("SocialFailedTitle", "SocialFailedText", glyph: "!", tone: Theme.Error));

        foreach (var form in new[] { RegisterFB, RegisterApple })
        {
            form.OnLogin.AddListener(() => GameController.Launch(true));
            form.OnNoEmail.AddListener(() => NoEmail.Show(CreatePin.Show));
            form.OnMissingName.AddListener(() => Message.ShowTerms("MissingNameTitle", "MissingNameText", glyph: "?", tone: Theme.Secondary));
            form.OnMissingGender.AddListener(() => Message.ShowTerms("MissingGenderTitle", "MissingGenderText", glyph: "?", tone: Theme.Secondary));
            form.OnInvalidUser.AddListener(() => Message.ShowTerms("InvalidUserTitle", "InvalidUserText", glyph: "!", tone: Theme.Error));
            Find<Button>(form, "Card/HaveAccount").OnClick.AddListener(() => ViewController.Show(Login));
            BackNav.Wire(Find<Button>(form, "Header/Back"), () => ViewController.Show(Login));
            foreach (var name in new[] { "AddProfile", "EditProfile" })
                Find<Button>(form, "Card/Picture/" + name).OnClick.AddListener(PickPicture);
        }
    }

    private void BindSettings()
    {
        // From the launchpad's header; a visitor has no profile to set and is offered an account instead.
        Find<Button>(Launchpad, "Header/Settings").OnClick.AddListener(() =>
        {
            if (DataController.connectionState == DataController.ConnectionState.peek) ViewController.Show(Registration);
            else ViewController.Show(Settings);
        });
        BackNav.Wire(Find<Button>(Settings, "Header/Back"), GameController.Navigate);
        foreach (var name in new[] { "AddProfile", "EditProfile" })
            Find<Button>(Settings, "Card/Profile/Picture/" + name).OnClick.AddListener(PickPicture);

        Settings.OnUpdateError.AddListener(() => Message.ShowTerms("SettingsSaveFailedTitle",
            "SettingsSaveFailedText", glyph: "!", tone: Theme.Error));
        Settings.OnSignOut.AddListener(() => Confirm.ShowTerms("ConfirmSignOutTitle", "ConfirmSignOutText",
            "SignOut", () => GameController.SignOut(() => ViewController.Show(Intro)), "Cancel", glyph: "\u2192", tone: Theme.Secondary));
        Settings.OnRemovePartner.AddListener(() => Confirm.ShowTerms("ConfirmRemovePartnerTitle", "ConfirmRemovePartnerText",
            "SettingsRemovePartner", () =>
            {
                GameController.ClearConnections();
                ViewController.Show(PartnerConnect);
            }, "Cancel", glyph: "\u2665", tone: Theme.Error));
        Settings.OnDeleteAccount.AddListener(() => Confirm.ShowTerms("ConfirmDeleteTitle", "ConfirmDeleteText",
            "SettingsDeleteAccount", () => GameController.DeleteAccount(() => ViewController.Show(Intro),
                _ => Message.ShowTerms("DeleteFailedTitle", "DeleteFailedText", glyph: "!", tone: Theme.Error)),
            "Cancel", glyph: "!", tone: Theme.Error));
        Settings.OnExport.AddListener(() => DataExport.Run(
            path => Message.ShowTerms("ExportSavedTitle", "ExportSavedText", "Close", null, "ShareOpenFolder",
                () => DesktopOpener.OpenFolder(Path.GetDirectoryName(path)), "\u2713", Theme.Success, ("PATH", DataExport.Shown(path))),
            (_, reason) => Message.ShowTerms("ExportFailedTitle", reason == null ? "ExportFailedText" : "ExportNotWrittenText",
                "Ok", null, null, null, "!", Theme.Error, ("ERROR", reason ?? ""))));
    }

    /// <summary>Seconds the result screen shows alone before the share prompt comes.</summary>
    public const float SharePromptDelay = 1.2f;

    // The count of completed games the prompt last came for: each count prompts once, also when
    // a won game's screen is opened again later.
    private const string KeySharePrompted = "share_prompted";

    private void OfferShare() => Game.StartRoutine(ShareAfterGame());

    private IEnumerator ShareAfterGame()
    {
        yield return new WaitForSeconds(SharePromptDelay);
        int done = DataController.gamesCompleted;
        if (done == PlayerPrefs.GetInt(KeySharePrompted, 0) || !SharePrompt.promptRounds.Contains(done)) yield break;
        // A notice or question on screen comes first; the prompt waits for the next game.
        if (PopupController.isActive) yield break;
        PlayerPrefs.SetInt(KeySharePrompted, done);
        SharePrompt.Show();
    }

    private void PickPicture()
    {
        Picker.TitleTerm = "ChooseProfilePhoto";
        Picker.PickImage();
    }

    // The share sheet copies the invite, ready to paste into a message to the partner.
    private void ShareCode() => MiscController.NativeShare(InviteMessage);

    private static T Find<T>(Component at, string path) where T : class =>
        at.SceneObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {at.SceneObject.Path}/{path}.");
}
