/*
 * Covers the end of a game: the winner names a prize, the loser sees it, a tie has its own screen,
 * and the review lists the answers and lets the prize be redeemed. The screens share
 * GameController.game, which they read when shown; Win and Loss replace it with the copy the
 * backend returns. The launchpad's Prize item works instead from the game of the pack given to its
 * Refresh, and its static prize field carries the tapped item over to the static Redeem. Replies
 * arrive in callbacks, so screens that draw from them first check that they are still shown.
 */
using System.Globalization;
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Types;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel
{
    /// <summary>The winner's screen: name a prize the partner owes you.</summary>
    public class Win : View
    {
        public TextInput? PrizeInput;
        public SceneObject? Note;
        public UiEvent OnComplete = new();

        protected override void OnShow()
        {
            base.OnShow();
            // With no current game the comparison is also true, so the note shows then too.
            Note?.SetActive(GameController.game.value?.gameState != GameState.completed);
            // Keeps a prize typed for an earlier game from being sent for this one.
            if (PrizeInput != null) PrizeInput.Text = "";
            GameEngineBase.GetManager<ManagerAds>().ShowAdsRemoteConfig(TAdsPlace.pack_win);
        }

        public void OnSubmit()
        {
            // A prize of only spaces is no prize: the backend refuses it, so it is not sent.
            var text = PrizeInput?.Text?.Trim();
            if (string.IsNullOrEmpty(text)) return;
            var id = GameController.game.value?.id;
            WebController.Post<Model.Prize, Game>("/games/" + id + "/select_prize", new Model.Prize { prize = text }, g =>
            {
                // Without a returned game the screen and the typed text stay, so the player can
                // submit again.
                if (g == null) return;
                // Set before the event, so its handlers already read the updated game.
                GameController.game.value = g;
                OnComplete.Invoke();
            });
        }
    }

    /// <summary>The loser's screen, with the prize once the winner has named it.</summary>
    public class Loss : View
    {
        public Label? PrizeHeader;
        public Label? PrizeRequest;
        public SceneObject? Prize;
        public SceneObject? NoPrize;
        public string PrizeHeaderTerm = "LossPrizeHeader";
        public string WinnerHeaderTerm = "LossWinnerHeader";

        protected override void OnShow()
        {
            base.OnShow();
            Render(GameController.game.value);
            // Held only while the screen is shown; OnHide removes it. The event is static, so a
            // handler left behind would add up with each showing and fetch the game several times
            // for one message.
            FirebaseController.OnMessage += OnMessage;
            GameEngineBase.GetManager<ManagerAds>().ShowAdsRemoteConfig(TAdsPlace.pack_loss);
        }

        protected override void OnHide()
        {
            base.OnHide();
            FirebaseController.OnMessage -= OnMessage;
        }

        // The winner named the prize while this screen waits for it: it shows here at once.
        private void OnMessage(Firebase message)
        {
            var id = GameController.game.value?.id;
            if (!IsShown || id == null || message.game_id != id || message.Type != NotificationType.pack_completed) return;
            // This screen handles the message itself, so it is taken back as the pending
            // notification; a different one waiting there is left alone.
            if (ReferenceEquals(FirebaseController._notification, message)) FirebaseController._notification = null;
            // The message is only the signal: the prize text comes from the game fetched here.
            WebController.Get<Game>("/games/" + id, g =>
            {
                // The player may have left or moved to another game while the request ran, and
                // this reply must not overwrite that game.
                if (g == null || !IsShown || g.id != GameController.game.value?.id) return;
                GameController.game.value = g;
                Render(g);
            }, showSpinner: false);
        }

        private void Render(Game? g)
        {
            // No game counts as not chosen, which shows the NoPrize side.
            bool chosen = g?.gameState == GameState.completed;
            Prize?.SetActive(chosen);
            NoPrize?.SetActive(!chosen);
            if (PrizeRequest != null)
            {
                PrizeRequest.Text = g?.winner_prize ?? "";
                // A completed game can lack a prize text; the empty label is then hidden.
                PrizeRequest.SceneObject.SetActive(!string.IsNullOrEmpty(g?.winner_prize));
            }
            // "Sam won and asks for" only leads into a prize that is there; before it, "Sam won".
            if (PrizeHeader != null)
                PrizeHeader.Text = UI.Format(chosen ? GameText.Term(PrizeHeaderTerm) : GameText.T(WinnerHeaderTerm, "{1} won"), false, null, null, null);
        }
    }

    /// <summary>Equal scores: no prize either way.</summary>
    public class Tie : View
    {
        public SceneObject? Note;

        protected override void OnShow()
        {
            base.OnShow();
            Note?.SetActive(GameController.game.value?.gameState != GameState.completed);
        }
    }

    /// <summary>A finished game question by question, with its prize and the final scores.</summary>
    public class GameReview : View
    {
        public List<Label> Titles = new();
        public List<Label> PrizeHeaders = new();
        public List<Label> PrizeRequests = new();
        public List<SceneObject> PrizeReedemed = new();
        public List<SceneObject> PrizePanels = new();
        public RectTransform? Content;
        public ReviewCompare? RowTemplate;
        public Label? RedeemFail;
        public string PrizeHeaderTerm = "ReviewPrizeHeader";
        public string PrizeHeaderWinnerTerm = "ReviewPrizeHeaderWinner";
        public string RedeemFailTerm = "ReviewRedeemFail";
        public List<Toggle> TopMenu = new();
        public UiEvent OnRedeemConfirm = new();
        public UiEvent OnRedeemFail = new();

        public static GameReview? _instance;

        public bool redeemed { get; private set; }
        /// <summary>
        /// Worked out anew from the current game at each read; a tie or no game gives false.
        /// </summary>
        public bool isWinner => GameController.game.value is { } g && g.score_self > g.score_opponent;

        /// <summary>
        /// The clones made by PopulateScrollView. They belong to this screen, and Clear destroys
        /// their scene objects.
        /// </summary>
        public readonly List<ReviewCompare> rows = new();

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
        }

        protected override void OnShow()
        {
            base.OnShow();
            var g = GameController.game.value;
            var pack = PackCatalog.GetPack(g);
            foreach (var t in Titles) t.Text = pack?.title ?? "";
            // Must come before the RedeemFail part below, which reads redeemed.
            SetRedeemed(g?.winner_prize_redeemed == true);
            // Removes the last game's rows now, so they do not stand under this game's title while
            // the answers load.
            Clear();
            // To the winner the prize is theirs: "You won the prize", not their own name.
            var header = isWinner
                ? GameText.T(PrizeHeaderWinnerTerm, "You won the prize")
                : UI.Format(GameText.Term(PrizeHeaderTerm), false, null, null, null);
            foreach (var h in PrizeHeaders) h.Text = header;
            foreach (var r in PrizeRequests) r.Text = "\"" + (g?.winner_prize ?? "") + "\"";
            // A tie shows no prize panel even if the game carries a text. The non-empty text
            // already proves that g is not null.
            bool hasPrize = !string.IsNullOrEmpty(g?.winner_prize) && g!.score_self != g.score_opponent;
            foreach (var p in PrizePanels) p.SetActive(hasPrize);
            // All are switched off silently first, so setting the first one on is a real change
            // even if it was still on from the last showing.
            foreach (var t in TopMenu) t.SetIsOnWithoutNotify(false);
            if (TopMenu.Count > 0) TopMenu[0].IsOn = true;
            if (RedeemFail != null)
            {
                RedeemFail.Text = UI.Format(GameText.Term(RedeemFailTerm), false, null, null, null);
                // Only the loser needs to know who marks the prize redeemed.
                RedeemFail.SceneObject.SetActive(!isWinner && !redeemed);
            }
            if (g == null) return;
            WebController.Get<Answers>("/games/" + g.id + "/answers", list =>
            {
                // Rows added after the screen was hidden would miss the Clear in OnHide.
                if (list == null || !IsShown) return;
                PopulateScrollView(list);
            }, showSpinner: false);
        }

        protected override void OnHide()
        {
            base.OnHide();
            Clear();
        }

        private void Clear()
        {
            foreach (var r in rows) r.SceneObject.Destroy();
            rows.Clear();
        }

        public void PopulateScrollView(Answers list)
        {
            // Each call replaces the list, so a repeated load does not double the rows.
            Clear();
            if (RowTemplate == null || Content == null) return;
            int n = 0;
            foreach (var a in list)
            {
                var row = RowTemplate.SceneObject.Clone(Content.SceneObject).GetComponent<ReviewCompare>()!;
                row.SceneObject.Name = "Row" + n++;
                // Shows the row whatever the template's own active state is.
                row.SceneObject.SetActive(true);
                row.Populate(a);
                rows.Add(row);
            }
        }

        private void SetRedeemed(bool value)
        {
            // The flag and the marks change together here, so the checks on redeemed agree with
            // what is shown.
            redeemed = value;
            foreach (var p in PrizeReedemed) p.SetActive(value);
        }

        /// <summary>The redeem button: only the winner can confirm that the prize was delivered.</summary>
        public void OnReedem()
        {
            if (redeemed) return;
            // Nothing is sent from here: the events lead on, and Redeem does the posting.
            if (isWinner) OnRedeemConfirm.Invoke();
            else OnRedeemFail.Invoke();
        }

        /// <summary>The confirmation: the prize is marked redeemed at the backend.</summary>
        public void Redeem()
        {
            // Held in a local, so the reply marks the game it was sent for even if the current
            // game has changed since.
            var g = GameController.game.value;
            if (g == null || redeemed) return;
            WebController.Post<Null, Null>("/games/" + g.id + "/redeem_prize", new Null(), _ =>
            {
                // Marks the copy in memory too, so opening the review again with it shows the
                // prize as redeemed without a new fetch.
                g.winner_prize_redeemed = true;
                SetRedeemed(true);
            }, showSpinner: false);
        }
    }
}

namespace Duovel.Quiz
{
    /// <summary>A prize of the launchpad's prize filter: what was won, by whom, in which pack, and its redeem button.</summary>
    public class Prize : Component
    {
        public Label? Description;
        public Label? Pack;
        public Button? RedeemPrize;
        public PlayerPicture? Picture;
        public SceneObject? Redeemable;
        public SceneObject? Redeemed;
        public Label? Title;
        public Label? DaysAgo;
        public string TitleTerm = "PrizeTitle";
        public string DaysAgoTerm = "PrizeDaysAgo";

        /// <summary>The item whose redeem was last asked for.</summary>
        public static Prize? prize;

        public Model.Pack? pack { get; private set; }
        /// <summary>
        /// Chosen in Refresh by who won, so a tap needs no further check.
        /// </summary>
        private Action? _callback;

        public void Refresh(Model.Pack p, Action onRedeemConfirm, Action onFailConfirm)
        {
            pack = p;
            var g = p.game;
            // Equal scores or a missing game count as not won, which selects the partner's name
            // and picture and the fail callback.
            bool won = g != null && g.score_self > g.score_opponent;
            _callback = won ? onRedeemConfirm : onFailConfirm;
            if (Description != null) Description.Text = g?.winner_prize ?? "";
            if (Pack != null) Pack.Text = p.title ?? "";
            var name = won ? DataController.playerProfile.value?.name : DataController.partnerProfile.value?.name;
            // Despite its name, createdAt is used as a span, the game's age. Whole days are
            // counted: 2.9 days gives 2, half a day gives 0.
            var days = g == null ? 0 : (int)Math.Floor(g.createdAt.TotalDays);
            // A text "{[NAME]}, {[DAYS]} days" with Sam and 2 becomes "Sam, 2 days".
            if (Title != null) Title.Text = Fill(GameText.Term(TitleTerm), name ?? "", days);
            if (DaysAgo != null) DaysAgo.Text = Fill(GameText.Term(CountTerms.Pick(DaysAgoTerm, days, useZero: true)), name ?? "", days);
            GameLook.SetPerson(Picture, won ? PlayerPicture.PersonType.Player : PlayerPicture.PersonType.Partner);
            bool done = g?.winner_prize_redeemed == true;
            Redeemed?.SetActive(done);
            Redeemable?.SetActive(!done);
            if (RedeemPrize != null)
            {
                RedeemPrize.Interactable = !done;
                // Only the winner marks a prize redeemed; the loser's item shows no button that is not theirs.
                RedeemPrize.SceneObject.SetActive(won);
            }
        }

        // The item's texts insert "NAME" and "DAYS".
        internal static string Fill(string text, string name, int days) =>
            text.Replace("{[NAME]}", name, StringComparison.Ordinal).Replace("{[DAYS]}", days.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);

        /// <summary>
        /// Read from the game each time rather than stored; without a pack or game it is 0.
        /// </summary>
        public int days => pack?.game is { } g ? (int)Math.Floor(g.createdAt.TotalDays) : 0;

        public void OnRedeem()
        {
            // Recorded before the callback runs, because the static Redeem finds its item only
            // through this field.
            prize = this;
            _callback?.Invoke();
        }

        /// <summary>Marks the prize of the last asked item redeemed (the confirmation popup's action).</summary>
        public static void Redeem()
        {
            // A local copy, so the reply reaches the item that was confirmed even if another was
            // tapped in the meantime.
            var item = prize;
            var g = item?.pack?.game;
            if (item == null || g == null) return;
            WebController.Post<Null, Null>("/games/" + g.id + "/redeem_prize", new Null(), _ => item.RedeemSuccess(), showSpinner: false);
        }

        public void RedeemSuccess()
        {
            GameController.games.Refresh();
            // Cleared only if it still points here; a later tap on another item keeps its own
            // claim.
            if (prize == this) prize = null;
            // The item removes itself from the list, so nothing should use it after this call.
            SceneObject.Destroy();
        }
    }
}
