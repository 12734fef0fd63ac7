/*
 * Assembles the settings page from themed widgets and hands their references to a Settings view,
 * which holds the behaviour. Build lays out the two sections, adds SectionTabs to switch between
 * them, then the view, and last connects the buttons to the view's methods and events. SwitchRow
 * and PushRow make the rows of the account section. Confirm stands apart from Build: it makes the
 * red confirmation popup for a caller that handles the view's events.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;
using static Duovel.AccountText;

namespace Duovel;

/// <summary>
/// Builds the settings screen in the app's look: the account page frame with two sections, the
/// profile (picture, name, e-mail, gender, language, save) and the account (switches, export,
/// sign out, remove the partner, delete), and the confirmation popup its operations go through.
/// </summary>
public static class SettingsScreen
{
    /// <summary>The gender options of the settings: the <see cref="Duovel.Model.Sex"/> values in order, no "nothing chosen".</summary>
    public static readonly string[] GenderTerms = ["GenderMale", "GenderFemale", "GenderOther"];

    /// <summary>
    /// Limits the name input only; the e-mail input has its own limit in Build.
    /// </summary>
    public const int NameLimit = 100;

    /// <summary>
    /// Returns the view with its page still inactive, so the caller has to show it. The widgets
    /// must exist before the view is added, because the view is given references to them.
    /// </summary>
    public static Settings Build(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "Settings", "", "");
        page.SetActive(false);
        // Header/Title must exist in the page that AccountLook.Page makes, as must Header/Subtitle
        // below; the lookups are not checked for null.
        Localize(page.Find("Header/Title")!.GetComponent<Label>()!, "SettingsTitle");
        page.Find("Header/Subtitle")!.SetActive(false);
        AccountLook.Back(page);

        // The two sections, as tabs in the header.
        var tabs = LaunchpadBuilder.Segments(page.Find("Header")!, "Sections", [("Profile", ""), ("Account", "")]);
        tabs.Transform.TopStretch(112, 290, Theme.Margin - 16, Theme.Margin - 16);
        // The toggle names repeat those given to Segments above, so rename them together.
        var profileTab = LaunchpadBuilder.Toggle(tabs, "Profile");
        var accountTab = LaunchpadBuilder.Toggle(tabs, "Account");
        Localize(profileTab.SceneObject.Find("Label")!.GetComponent<Label>()!, "SettingsTabProfile");
        Localize(accountTab.SceneObject.Find("Label")!.GetComponent<Label>()!, "SettingsTabAccount");

        // ---- the profile
        var profile = AccountLook.Column(card, "Profile", 22);
        var pictureRow = new SceneObject("Picture", profile);
        pictureRow.Add<LayoutElement>(e => { e.PreferredHeight = 170; e.MinHeight = 170; });
        var add = AccountScreens.PictureButton(pictureRow, "AddProfile", "+", "AddPhoto");
        var edit = AccountScreens.PictureButton(pictureRow, "EditProfile", "\u270E", "ChangePhoto");
        AccountScreens.ChosenPicture(edit);
        // Starts as "add a picture"; Settings swaps the two buttons when the profile changes.
        edit.SceneObject.SetActive(false);

        Localize(AccountLook.FieldLabel(profile, "Your name"), "FieldYourName");
        var name = LocalizePlaceholder(ThemeKit.Input(profile, "Name", "First name", InputContentType.Name), "FirstNamePlaceholder");
        name.CharacterLimit = NameLimit;
        Localize(AccountLook.FieldLabel(profile, "E-mail"), "FieldEmailRecover");
        var email = LocalizePlaceholder(ThemeKit.Input(profile, "Email", "you@example.com", InputContentType.EmailAddress), "EmailPlaceholder");
        email.CharacterLimit = 254;
        Localize(AccountLook.FieldLabel(profile, "Gender"), "FieldGender");
        // The option index is cast straight to Sex by Settings, so the terms must keep the enum's
        // order: the third option, index 2, is saved as Sex.unknown. The registration form
        // differs, with its option 0 meaning nothing chosen.
        var gender = Localize(ThemeKit.Dropdown(profile, "Gender", GenderTerms), GenderTerms);
        Localize(AccountLook.FieldLabel(profile, "Language"), "SettingsLanguage");
        // The screen fills its options when it wakes.
        var language = ThemeKit.Dropdown(profile, "Language", []);
        AccountLook.Spacer(profile, 6, 0);
        var submit = Localize(ThemeKit.Button(profile, "Submit", "Save"), "SettingsSave");

        // ---- the account
        var account = AccountLook.Column(card, "Account", 18);
        var (pushRow, pushOn, pushOff) = PushRow(account);
        var consent = SwitchRow(account, "EmailConsent", "SettingsEmailConsent");
        var eu = SwitchRow(account, "EuropeanCitizen", "LiveInEU");
        AccountLook.Spacer(account, 10, 0);
        var export = Localize(ThemeKit.Button(account, "Export", "Export my data", ButtonStyle.Outline), "SettingsExport");
        var signOut = Localize(ThemeKit.Button(account, "SignOut", "Sign out", ButtonStyle.Outline), "SignOut");
        var removePartner = Localize(ThemeKit.Button(account, "RemovePartner", "Remove my partner", ButtonStyle.Outline), "SettingsRemovePartner");
        // The one that cannot be undone stands apart.
        AccountLook.Spacer(account, 40, 0);
        var delete = Localize(ThemeKit.Button(account, "DeleteAccount", "Delete my account", ButtonStyle.Danger), "SettingsDeleteAccount");
        // Only the profile starts visible, matching the first tab, which Settings turns on at each
        // show.
        account.SetActive(false);

        // Tabs and sections are paired by position, so both lists need the same order.
        page.Add<SectionTabs>(s =>
        {
            s.Tabs = [profileTab, accountTab];
            s.Sections = [profile, account];
        });

        // Settings wires its listeners in Awake and skips null widgets without complaint, so a
        // reference forgotten here shows up as a control that does nothing, not as an error.
        var view = page.Add<Settings>(v =>
        {
            v.Toggles = [profileTab, accountTab];
            v.Name = name;
            v.Email = email;
            v.Gender = gender;
            v.AddProfile = add.SceneObject;
            v.EditProfile = edit.SceneObject;
            v.Language = language;
            v.Submit = submit;
            v.AllowPushNotifications = pushRow;
            v.EnabledPushNotifications = pushOn;
            v.DisabledPushNotifications = pushOff;
            v.AllowEmailNotifications = consent;
            v.EuropeanCitizen = eu;
            v.RemovePartner = removePartner.SceneObject;
        });
        submit.OnClick.AddListener(view.OnCommit);
        // The view picks the event from the current push value and these handlers write the
        // opposite one. The pictures then follow the stored value, not the tap.
        view.OnEnableNotifications.AddListener(() => view.PushNotifications(true));
        view.OnDisableNotifications.AddListener(() => view.PushNotifications(false));
        // Each handler is bound to the event object the view holds now; assigning a new UiEvent to
        // the view later would leave the button on the old one.
        export.OnClick.AddListener(view.OnExport.Invoke);
        signOut.OnClick.AddListener(view.OnSignOut.Invoke);
        removePartner.OnClick.AddListener(view.OnRemovePartner.Invoke);
        delete.OnClick.AddListener(view.OnDeleteAccount.Invoke);
        return view;
    }

    /// <summary>A row with a caption and a switch; the switch is the row's toggle.</summary>
    private static Toggle SwitchRow(SceneObject parent, string name, string captionTerm)
    {
        var row = AccountLook.Row(parent, name, 100, 24, expand: false, fillHeight: false);
        var caption = Localize(ThemeKit.Text(row, "Caption", "", Theme.Body, Theme.Text), captionTerm);
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Transform.SizeDelta = new Vector2(600, 100);
        // The caption takes the spare width, which pushes the switch to the row's far end.
        caption.SceneObject.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        var toggle = ThemeKit.Switch(row, "Switch", false);
        // The whole row flips it, as on a phone's settings page.
        var tap = row.Add<Image>(i => i.Color = Color.Clear);
        // The clear image gives the button an area to be tapped without being seen. Setting IsOn,
        // not the variant without notice, lets the view's listener save the change.
        row.Add<Button>(b => { b.TargetGraphic = tap; b.Transition = Transition.None; })
            .OnClick.AddListener(() => toggle.IsOn = !toggle.IsOn);
        return toggle;
    }

    /// <summary>The push row: a button over the whole row, with an "on" and an "off" switch picture that the screen shows by the push switch.</summary>
    private static (Button row, SceneObject on, SceneObject off) PushRow(SceneObject parent)
    {
        var row = AccountLook.Row(parent, "PushNotifications", 100, 24, expand: false, fillHeight: false);
        var tap = row.Add<Image>(i => i.Color = Color.Clear);
        var caption = Localize(ThemeKit.Text(row, "Caption", "", Theme.Body, Theme.Text), "SettingsPush");
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Transform.SizeDelta = new Vector2(600, 100);
        caption.SceneObject.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        // Reserves the size of one switch, as both marks lie on top of each other in its centre.
        var marks = new SceneObject("Marks", row);
        marks.Add<LayoutElement>(e => { e.PreferredWidth = 132; e.MinWidth = 132; e.PreferredHeight = 76; });
        // Makes a switch that is only a picture: it cannot be operated, and its track lets taps
        // through to the button of the row.
        SceneObject Mark(string n, bool on)
        {
            var t = ThemeKit.Switch(marks, n, on);
            t.Interactable = false;
            t.SceneObject.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(132, 76));
            if (t.SceneObject.GetComponent<Image>() is { } track) track.RaycastTarget = false;
            return t.SceneObject;
        }
        // Both marks are made visible; the push listener in Settings shows one and hides the
        // other.
        var onMark = Mark("Enabled", true);
        var offMark = Mark("Disabled", false);
        var button = row.Add<Button>(b => { b.TargetGraphic = tap; b.Transition = Transition.None; });
        return (button, onMark, offMark);
    }

    /// <summary>The confirmation of a lasting operation: its words, a red button that does it and a way back.</summary>
    public static MessagePopup Confirm(SceneObject layer)
    {
        var popup = MessagePopup.Build(layer, "Confirm");
        // A popup without a primary button is returned as it was built.
        if (popup.Primary != null)
        {
            // Red is the base of the button's colours, but the disabled state keeps the theme's
            // own colour, so a blocked button does not look ready.
            popup.Primary.Colors = ColorBlock.From(Theme.Error) with { Disabled = Theme.Disabled };
            if (popup.Primary.SceneObject.GetComponent<Image>() is { } bg) bg.Color = Theme.Error;
        }
        return popup;
    }

    /// <summary>Shows the section of the tab that is on.</summary>
    public sealed class SectionTabs : Component
    {
        /// <summary>
        /// Must be filled before Awake, which attaches to the toggles in the list at that time; a
        /// tab added later would not switch its section by itself.
        /// </summary>
        public List<Toggle> Tabs = new();
        public List<SceneObject> Sections = new();

        protected override void Awake()
        {
            foreach (var t in Tabs) t.OnValueChanged.AddListener(_ => Apply());
        }

        /// <summary>
        /// Applied again at each show, so the sections match the tabs even if no change was
        /// reported.
        /// </summary>
        protected override void OnShow() => Apply();

        /// <summary>
        /// Reads the state of all tabs instead of the one that changed, so the order in which two
        /// toggles report does not matter. With Profile off and Account on, section 0 is hidden and
        /// section 1 shown.
        /// </summary>
        private void Apply()
        {
            // Stops at the shorter list, so a tab without a section is ignored.
            for (int i = 0; i < Tabs.Count && i < Sections.Count; i++)
                if (Sections[i].ActiveSelf != Tabs[i].IsOn) Sections[i].SetActive(Tabs[i].IsOn);
        }
    }
}
