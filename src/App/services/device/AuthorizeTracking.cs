/*
 * Build lays out the popup card and hands its two buttons to the component, Awake wires them, and
 * either choice is stored through AppTrackingController before Close notifies the caller and hides
 * the popup.
 */
using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The explanation shown before the system's tracking question. Authorising asks the system and
/// stores its answer; declining stores <see cref="AuthorizationTrackingStatus.DENIED"/> without
/// ever showing the system's dialog.
/// </summary>
public class AuthorizeTracking : Popup
{
    /// <summary>Runs when the popup closes, when set.</summary>
    public Action? OnClose;

    public Button? Authorize;
    public Button? Decline;

    protected override void Awake()
    {
        base.Awake();
        // Both buttons must be assigned before this runs: a null one is skipped silently, and its
        // click would then do nothing.
        Authorize?.OnClick.AddListener(OnAuthorize);
        Decline?.OnClick.AddListener(OnDecline);
    }

    public void OnAuthorize() => AppTrackingController.Authorize(status =>
    {
        // Runs once the request answers, which the default SystemRequest does within the click
        // itself; storing before Close lets an OnClose handler read the new status.
        AppTrackingController.authorizationStatus = status;
        Close();
    });

    public void OnDecline()
    {
        AppTrackingController.authorizationStatus = AuthorizationTrackingStatus.DENIED;
        Close();
    }

    private void Close()
    {
        // The callback runs before this method hides the popup, so an exception thrown by it would
        // skip Hide.
        OnClose?.Invoke();
        Hide();
    }

    public static AuthorizeTracking Build(SceneObject layer)
    {
        var card = ThemeKit.PopupCard(layer, "AuthorizeTracking", 900, 940, fitContent: true);
        AccountLook.Emblem(card, "\u2665", Theme.Secondary, 130);
        AccountText.Localize(AccountLook.Heading(card, "Title", AccountText.T("TrackingTitle")), "TrackingTitle");
        AccountText.Localize(ThemeKit.Body(card, "Text", AccountText.T("TrackingText"), null, TextAlign.Center, Theme.Small + 4), "TrackingText");
        ThemeKit.Spacer(card, 6, 0);
        var yes = AccountText.Localize(ThemeKit.Button(card, "Authorize", AccountText.T("TrackingAllow")), "TrackingAllow");
        var no = AccountText.Localize(AccountLook.Link(card, "Decline", AccountText.T("TrackingDecline")), "TrackingDecline");
        return card.Add<AuthorizeTracking>(p =>
        {
            p.Authorize = yes;
            p.Decline = no;
        });
    }
}
