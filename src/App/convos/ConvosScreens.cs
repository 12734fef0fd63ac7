using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// Puts the conversation starters into the main screen: the controller, the convos and
/// conversation screens, the notification popup, where their events lead, the bottom menu's
/// "Talk", the return to the foreground and the in-app notifications of the two push types.
/// </summary>
public static class ConvosScreens
{
    public sealed class Set
    {
        public ConvosController Controller = null!;
        public Convos Convos = null!;
        public Conversation Conversation = null!;
        public ConvosPopup Popup = null!;
    }

    /// <summary>Builds everything under the app's views and popups; call it before the view and popup controllers collect their screens.</summary>
    public static Set Install(AppRoot app, SceneObject views, SceneObject popups, GameScreens.Set game)
    {
        // A new composition is a new run of the app: nothing of an earlier one is kept.
        ConvosController.ResetStatics();
        var s = new Set();
        s.Convos = ConvosBuilder.Build(views);
        s.Conversation = ConversationBuilder.Build(views, out var close);
        s.Popup = ConversationBuilder.Popup(popups);
        var host = new SceneObject("ConvosController", app.Root);
        s.Controller = host.Add<ConvosController>();
        // The controller forwards to the screen before it was ever shown (it wakes when shown).
        ConvosController.conversation = s.Conversation;

        game.OnConvos.AddListener(() => ViewController.Show(s.Convos));

        var message = app.Message;
        s.Convos.OnInstructions.AddListener(() => message.ShowTerms("ConvosInstructionsTitle", "ConvosInstructionsText", "ConvosInstructionsOk",
            glyph: "\u275D", tone: Theme.Secondary));
        s.Convos.OnNoPartner.AddListener(() => message.ShowTerms("ConvosNoPartnerTitle", "ConvosNoPartnerText", "ConvosConnect",
            () => ViewController.Show(app.PartnerConnect), "Close", glyph: "\u2665", tone: Theme.Primary));
        s.Convos.OnSneakPeek.AddListener(() => message.ShowTerms("ConvosSneakPeekTitle", "ConvosSneakPeekText", "ConvosSignUp",
            () => ViewController.Show(app.Registration), "Close", glyph: "\u2665", tone: Theme.Primary));
        s.Conversation.OnError.AddListener(() => message.ShowTerms("ConvosCreateFailTitle",
            Conversation.lastError == 409 ? "ConvosCreateTakenText" : "ConvosCreateFailText", glyph: "!", tone: Theme.Error));

        // Back from the conversation (its button, the back key) to the list, with new statistics;
        // back from the list to the launchpad.
        BackNav.Wire(close, () =>
        {
            s.Conversation.OnClose();
            ViewController.Show(s.Convos);
        });
        BackNav.On(s.Convos.SceneObject, () =>
        {
            if (GameLaunchpad._instance != null) ViewController.Show(GameLaunchpad._instance);
        });

        app.Game.OnResume.AddListener(() => Convos.Refresh(true));
        return s;
    }

    /// <summary>The in-app notifications of a partner's answer and nudge: the popup, unless the conversation is open already.</summary>
    public static void InstallNotices(FirebaseController firebase, Set s)
    {
        foreach (var (type, nudge) in new[] { (NotificationType.conversation_answer, false), (NotificationType.conversation_nudge, true) })
        {
            var o = new SceneObject("Notification " + type, firebase.SceneObject);
            o.Add<NotificationEvent>(e =>
            {
                e.Type = type;
                e.Action.AddListener(() =>
                {
                    // A message that came while the screen did not permit interruptions was kept
                    // without its conversation: load that one first, rather than name an older one.
                    if (FirebaseController._notification is { conversation_id: { } id } pending && ConvosPopup.convo?.id != id)
                    {
                        Receive(pending, kept: true);
                        return;
                    }
                    if (ConvosPopup.convo is { } convo && !Conversation.Shows(convo.id)) s.Popup.Show(nudge);
                });
            });
        }
    }

    /// <summary>A push about a conversation: loads it, refreshes the lists and an open thread (for an answer), then shows the notice.</summary>
    public static void Receive(Firebase record) => Receive(record, kept: false);

    private static void Receive(Firebase record, bool kept)
    {
        var id = record.conversation_id;
        var answer = record.Type == NotificationType.conversation_answer;
        ConvosController.GetConvo(id, 1, convo =>
        {
            if (answer)
            {
                Convos.Refresh(false);
                Conversation.NotificationReceived(id);
            }
            ConvosPopup.convo = convo;
            // A kept message was taken away by the showing that found it without its conversation:
            // it is pending again, unless a newer message has come meanwhile.
            if (kept)
            {
                FirebaseController._notification ??= record;
                if (!ReferenceEquals(FirebaseController._notification, record)) return;
            }
            FirebaseController.ExecuteNotifications();
        });
    }
}
