using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The ads consent form: "Accept", "Reject" and "Choose" as three equal choices; "Choose" opens a
/// page with a switch each for personalised ads and for measurement. The answer is stored with
/// the profile (<see cref="AdsConsent"/>). Shown at the start where the law asks for it, and from
/// the profile settings (<see cref="Open"/>), where it may also be closed without a new answer.
/// The back key steps back from the second page, and closes the form only where it may be closed.
/// </summary>
public class ConsentForm : Component
{
    public SceneObject? Main;
    public SceneObject? Choices;
    public Toggle? Personalised;
    public Toggle? Measurement;

    /// <summary>Whether the form may be left without an answer (not the first time it is asked).</summary>
    public bool Closable;

    /// <summary>Raised once with the answer, or with <see cref="AdsConsent.Answer.None"/> when closed without one.</summary>
    public Action<AdsConsent.Answer>? OnDone;

    /// <summary>Where <see cref="Open"/> puts the form: the app's top layer.</summary>
    public static SceneObject? Layer;

    /// <summary>The form opened from the settings, while it is up.</summary>
    public static ConsentForm? shown;

    /// <summary>
    /// Opens the form over the app so the user can change the answer (the profile settings' entry).
    /// The new answer reaches the ad bridge at once.
    /// </summary>
    public static ConsentForm? Open()
    {
        if (Layer == null || Layer.IsDestroyed) return null;
        if (shown is { IsDestroyed: false }) return shown;
        shown = Build(Layer, closable: true, answer =>
        {
            if (answer != AdsConsent.Answer.None) MediationAdsManager.Instance?.ConsentChanged();
        });
        return shown;
    }

    public void Accept() => Finish(AdsConsent.Answer.Accepted, true, true);

    public void Reject() => Finish(AdsConsent.Answer.Rejected, false, false);

    public void Choose()
    {
        Personalised?.SetIsOnWithoutNotify(AdsConsent.Answered && AdsConsent.Personalised);
        Measurement?.SetIsOnWithoutNotify(AdsConsent.Answered && AdsConsent.Measurement);
        Main?.SetActive(false);
        Choices?.SetActive(true);
    }

    public void SaveChoices() => Finish(AdsConsent.Answer.Chosen, Personalised?.IsOn == true, Measurement?.IsOn == true);

    public void BackToMain()
    {
        Choices?.SetActive(false);
        Main?.SetActive(true);
    }

    /// <summary>The back key: the first page again from the second; away only where the form may be closed.</summary>
    public void Back()
    {
        if (Choices is { ActiveSelf: true }) BackToMain();
        else if (Closable) Close();
    }

    public void Close() => End(AdsConsent.Answer.None);

    private void Finish(AdsConsent.Answer answer, bool personalised, bool measurement)
    {
        AdsConsent.Store(answer, personalised, measurement);
        End(answer);
    }

    private void End(AdsConsent.Answer answer)
    {
        if (IsDestroyed) return;
        var done = OnDone;
        OnDone = null;
        if (shown == this) shown = null;
        SceneObject.Destroy();
        done?.Invoke(answer);
    }

    // ---------------------------------------------------------------- the look

    public static ConsentForm Build(SceneObject parent, bool closable, Action<AdsConsent.Answer> done)
    {
        var root = new SceneObject("ConsentForm", parent);
        root.Transform.Stretch();
        root.Add<Image>(i => i.Color = Theme.Scrim);

        var main = Card(root, "Main");
        var emblem = AccountLook.Emblem(main, "i", Theme.Secondary, 150);
        emblem.Find("Disc/Glyph")!.GetComponent<Label>()!.FontSize = 80;
        AccountText.Localize(AccountLook.Heading(main, "Title", ""), "AdsConsentTitle");
        AccountText.Localize(ThemeKit.Body(main, "Text", "", null, TextAlign.Center, Theme.Small), "AdsConsentText");
        ThemeKit.Spacer(main, 8, 0);
        // Three answers of one look: none is pressed on the user.
        var accept = AccountText.Localize(ThemeKit.Button(main, "Accept", "", ButtonStyle.Secondary), "AdsConsentAccept");
        var reject = AccountText.Localize(ThemeKit.Button(main, "Reject", "", ButtonStyle.Secondary), "AdsConsentReject");
        var choose = AccountText.Localize(ThemeKit.Button(main, "Choose", "", ButtonStyle.Secondary), "AdsConsentChoose");
        AccountText.Localize(ThemeKit.Body(main, "Later", "", null, TextAlign.Center, Theme.Caption), "AdsConsentLater");

        var choices = Card(root, "Choices");
        AccountText.Localize(AccountLook.Heading(choices, "Title", ""), "AdsChooseTitle");
        AccountText.Localize(ThemeKit.Body(choices, "Text", "", null, TextAlign.Center, Theme.Small), "AdsChooseText");
        var personalised = Choice(choices, "Personalised", "AdsPersonalised", "AdsPersonalisedText");
        var measurement = Choice(choices, "Measurement", "AdsMeasurement", "AdsMeasurementText");
        ThemeKit.Spacer(choices, 8, 0);
        var save = AccountText.Localize(ThemeKit.Button(choices, "Save", ""), "AdsChooseSave");
        var back = AccountText.Localize(AccountLook.Link(choices, "Back", ""), "AdsChooseBack");
        choices.SetActive(false);

        Button? close = null;
        if (closable)
        {
            close = ThemeKit.Button(main, "Close", "", ButtonStyle.Ghost, 96);
            AccountText.Localize(close, "AdsConsentClose");
        }

        var form = root.Add<ConsentForm>(f =>
        {
            f.Main = main;
            f.Choices = choices;
            f.Personalised = personalised;
            f.Measurement = measurement;
            f.Closable = closable;
            f.OnDone = done;
        });
        accept.OnClick.AddListener(form.Accept);
        reject.OnClick.AddListener(form.Reject);
        choose.OnClick.AddListener(form.Choose);
        save.OnClick.AddListener(form.SaveChoices);
        back.OnClick.AddListener(form.BackToMain);
        close?.OnClick.AddListener(form.Close);
        BackNav.On(root, form.Back);
        return form;
    }

    private static SceneObject Card(SceneObject root, string name)
    {
        var card = ThemeKit.PopupCard(root, name, 1200, 940, fitContent: true);
        card.SetActive(true);
        return card;
    }

    // One thing to allow: its name and what it means on the left, a switch on the right.
    private static Toggle Choice(SceneObject card, string name, string title, string text)
    {
        var row = new SceneObject(name, card);
        row.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 24;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.MiddleLeft;
        });
        var words = new SceneObject("Words", row);
        ThemeKit.Stack(words, 6);
        words.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        AccountText.Localize(ThemeKit.Text(words, "Title", "", Theme.Body, Theme.Text, FontWeight.SemiBold), title);
        AccountText.Localize(ThemeKit.Body(words, "Text", "", null, TextAlign.Left, Theme.Caption), text);
        var toggle = ThemeKit.Switch(row, "Switch", false);
        return toggle;
    }
}
