/*
 * Drives three pieces of launchpad interface from shared controller data: the tile of one pack,
 * the bottom menu, and the header with both partners. A tile is filled by Refresh(Model.Pack),
 * which stores the pack, then runs RefreshState for the coming-soon countdown and the
 * parameterless Refresh for the game badge. Update repeats the countdown step about once a second
 * while it is needed. Menu and Panel subscribe to controller values once, each guarded by a flag,
 * and afterwards redraw from those callbacks. Single widget references are nullable and tested
 * before use, so a layout may leave some out.
 */
using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Quiz
{
    /// <summary>
    /// The launchpad entry of one catalogue pack: its picture in the pack's colour, title, number
    /// of questions, the badge of the couple's game in it, and the countdown of a coming pack.
    /// </summary>
    public class Pack : FadeIn
    {
        /// <summary>
        /// Seen from this player's side: play means this player has the next step, wait means the
        /// partner has it, and the last three split a completed game by its scores.
        /// </summary>
        public enum State { pregame = 0, play = 1, wait = 2, win = 3, tie = 4, loss = 5 }

        public SceneObject? content;
        public Image? Picture;
        public MatchAspect? MatchAspect;
        public Label? Title;
        public Label? Count;
        public Button? Proceed;
        /// <summary>The badge of a pack without a game (hides the component's start-up hook, which this item does not use).</summary>
        public new SceneObject? Start;
        public SceneObject? Play, Resume, Waiting, Win, Tie, Loss;
        public SceneObject? Active;
        public SceneObject? ComingSoon;
        public List<Label> Digits = new();
        /// <summary>
        /// A term key, not the text shown: the text found under it is a format whose {0} takes the
        /// number of questions.
        /// </summary>
        public string Questions = "PackQuestionCount";

        public string? id { get; private set; }
        public Model.Pack? pack { get; private set; }
        public Game? game { get; private set; }
        /// <summary>
        /// Also an input: the next Refresh passes it to StateOf, which hands it back for a game
        /// state it does not list.
        /// </summary>
        public State state { get; private set; }

        /// <summary>
        /// The latest picture request. A listener of an earlier request compares itself with this
        /// and gives up when they differ.
        /// </summary>
        private WebSprite? _sprite;
        /// <summary>
        /// Address of the picture last asked for, so filling the item again with the same address
        /// neither reloads nor fades it.
        /// </summary>
        private string? _url;
        /// <summary>
        /// Seconds since start-up before which Update does nothing; zero lets the first one
        /// through.
        /// </summary>
        private float _nextState;
        /// <summary>
        /// One buffer for every tick, laid out as DDHHMMSS.
        /// </summary>
        private readonly char[] _digits = new char[8];
        /// <summary>
        /// The pack gives a remaining span; it is turned into a fixed UTC moment once, so each tick
        /// only subtracts the present time.
        /// </summary>
        private DateTime _activeAt;

        /// <summary>The state of a pack item for the couple's game in the pack.</summary>
        public static State StateOf(Game? g, State previous = State.pregame)
        {
            if (g == null) return State.pregame;
            switch (g.gameState)
            {
                case GameState.you_answer:
                case GameState.you_guess:
                case GameState.you_see_guesses:
                case GameState.you_pick_prize:
                    return State.play;
                case GameState.opponent_answering:
                case GameState.opponent_guessing:
                case GameState.opponent_sees_guesses:
                case GameState.opponent_picking_prize:
                    return State.wait;
                case GameState.completed:
                    // Scores of 7 to 5 give win, 5 to 7 loss and 6 to 6 tie.
                    return g.score_self > g.score_opponent ? State.win : g.score_self < g.score_opponent ? State.loss : State.tie;
                default:
                    // An unlisted game state keeps the badge that was there; a caller that passes
                    // no previous state gets pregame.
                    return previous;
            }
        }

        public void Refresh(Model.Pack p)
        {
            if (Title != null) Title.Text = p.title ?? "";
            if (Count != null)
            {
                var format = GameText.Term(Questions);
                var n = p.number_of_questions.ToString(CultureInfo.CurrentCulture);
                // Without a text for the term the bare number is shown.
                Count.Text = string.IsNullOrEmpty(format) ? n : Fill(format, n);
            }
            // The present opacity is carried over, so tinting does not make a see-through picture
            // opaque.
            if (Picture != null) Picture.Color = (p.isComingSoon ? Color.White : p.Color).WithAlpha(Picture.Color.A);
            if (!string.IsNullOrEmpty(p.image_landscape) && p.image_landscape != _url)
            {
                _url = p.image_landscape;
                // Read before the request starts, so it tells whether the picture was there
                // beforehand: then it appears at once, otherwise it starts transparent and fades
                // in.
                bool cached = WebSprite._cache.ContainsKey("Cache:" + _url);
                _sprite = new WebSprite();
                var mine = _sprite;
                if (Picture != null && !cached) Picture.Alpha = 0f;
                _sprite.AddListener(s =>
                {
                    // The item may have been given another picture, or been destroyed, while this
                    // one loaded. Then mine no longer equals _sprite, or IsDestroyed is set, and
                    // the late result is dropped.
                    if (mine != _sprite || Picture == null || s == null || IsDestroyed) return;
                    if (MatchAspect != null) MatchAspect.SetSprite(s);
                    if (cached) { Picture.Sprite = s; Picture.Alpha = 1f; }
                    else Fade(Picture, s);
                });
                _sprite.GetSprite(_url);
            }
            // These fields must be set before the two calls below: RefreshState returns while pack
            // is null and counts down to _activeAt, and Refresh() looks the game up by pack. Set
            // afterwards, they would leave a reused item showing the previous pack's state.
            pack = p;
            id = p.id;
            _activeAt = DateTime.UtcNow + p.activeIn;
            RefreshState();
            Refresh();
        }

        /// <summary>
        /// "{0} questions" with "12" gives "12 questions". A malformed format, or one asking for
        /// {1}, throws; it is then shown as it stands, so one bad translation does not stop the
        /// rest of Refresh.
        /// </summary>
        private static string Fill(string format, string n)
        {
            try
            {
                return string.Format(CultureInfo.CurrentCulture, format, n);
            }
            catch (FormatException)
            {
                return format;
            }
        }

        /// <summary>Finds the couple's game of this pack and shows the badge of its state.</summary>
        public void Refresh()
        {
            // The return value is not needed: a null game makes StateOf answer pregame.
            GameController.TryGetGame(pack, out var g);
            game = g;
            state = StateOf(g, state);
            Badge(Start, state == State.pregame);
            // The play state has two badges with opposite conditions: Resume once the turn was
            // started, Play otherwise.
            Badge(Play, state == State.play && g?.turn_started != true);
            Badge(Resume, state == State.play && g?.turn_started == true);
            Badge(Waiting, state == State.wait);
            Badge(Win, state == State.win);
            Badge(Tie, state == State.tie);
            Badge(Loss, state == State.loss);
        }

        /// <summary>
        /// Writes only on a change, which matters because RefreshState calls it on every tick.
        /// </summary>
        private static void Badge(SceneObject? o, bool on)
        {
            if (o != null && o.ActiveSelf != on) o.SetActive(on);
        }

        /// <summary>Active, or coming soon with a countdown and not to be tapped.</summary>
        public void RefreshState()
        {
            if (pack == null) return;
            var left = _activeAt - DateTime.UtcNow;
            // Exactly zero left already counts as out.
            bool soon = left > TimeSpan.Zero;
            Badge(ComingSoon, soon);
            Badge(Active, !soon);
            // A pack that is not out yet has no game to show a badge for.
            Badge(Start?.Parent, !soon);
            // The wanted value is !soon, so being equal to soon means the button is in the wrong
            // state.
            if (Proceed != null && Proceed.Interactable == soon) Proceed.Interactable = !soon;
            if (!soon) return;
            WriteCountdown(left, _digits);
            // A layout may have fewer than eight labels; they are filled from the days onward, and
            // labels past the eighth are left alone.
            for (int i = 0; i < Digits.Count && i < 8; i++)
            {
                var l = Digits[i];
                // Rewrites only the labels whose digit changed: going from 09 to 08 seconds
                // touches one.
                if (l.Text.Length != 1 || l.Text[0] != _digits[i]) l.Text = DigitText(_digits[i]);
            }
        }

        private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

        // The countdown ticks every second for as long as the item lives: no new string each time.
        private static string DigitText(char c) => c is >= '0' and <= '9' ? s_digits[c - '0'] : c.ToString();

        /// <summary>Days, hours, minutes and seconds, two digits each, the first two characters of each kept.</summary>
        public static void WriteCountdown(TimeSpan left, char[] into)
        {
            // A negative span would produce characters that are not digits. The buffer needs at
            // least eight places; 1 day, 2 hours, 3 minutes and 4.9 seconds become "01020304", the
            // fraction being cut off.
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            Two((int)Math.Min(left.TotalDays, int.MaxValue), into, 0);
            Two(left.Hours, into, 2);
            Two(left.Minutes, into, 4);
            Two(left.Seconds, into, 6);
        }

        // "At least two digits, the first two characters": 123 days shows "12". Worked out with
        // arithmetic, since it runs every second of every coming pack.
        private static void Two(int v, char[] into, int at)
        {
            while (v >= 100) v /= 10;
            // Here v is between 0 and 99, so each half is one digit: 7 becomes '0' and '7'.
            into[at] = (char)('0' + v / 10);
            into[at + 1] = (char)('0' + v % 10);
        }

        protected override void Update()
        {
            // RefreshState hides ComingSoon when the pack comes out, which ends the ticking until
            // a later Refresh shows it again. An item without that object does not match the
            // pattern and keeps ticking.
            if (pack == null || ComingSoon is { ActiveSelf: false }) return;
            var now = Time.realtimeSinceStartup;
            if (now < _nextState) return;
            // Counted from now rather than from the last due time, so a long pause is followed by
            // one tick, not a burst.
            _nextState = now + 1f;
            RefreshState();
        }

        public void ShowContent()
        {
            if (content != null && !content.ActiveSelf) content.SetActive(true);
        }

        public void HideContent()
        {
            if (content != null && content.ActiveSelf) content.SetActive(false);
        }

        /// <summary>
        /// Missing content counts as not shown.
        /// </summary>
        public bool IfContentShown() => content?.ActiveSelf == true;

        public Model.Pack? GetPack() => pack;
    }
}

namespace Duovel
{
    /// <summary>
    /// The bottom menu: five sections that light up for the screen shown, and the counters of
    /// waiting games, received coupons and conversations with unread answers.
    /// </summary>
    public class Menu : Component
    {
        public List<SetColor> Play = new();
        public List<SetColor> Cards = new();
        public List<SetColor> Coupons = new();
        public List<SetColor> Convos = new();
        public List<SetColor> Prizes = new();
        public SceneObject? WaitingCounter;
        public Label? WaitingCount;
        public SceneObject? ReceivedCounter;
        public Label? ReceivedCount;
        public SceneObject? UnansweredCounter;
        public Label? UnansweredCount;

        /// <summary>The object shown and hidden with the views that show the menu (this object when not set).</summary>
        public SceneObject? Bar;

        /// <summary>
        /// Initialise is public and also run by Start; without this flag a second call would add
        /// each listener twice.
        /// </summary>
        private bool _initialised;

        protected override void Start() => Initialise();

        public void Initialise()
        {
            if (_initialised) return;
            _initialised = true;
            GameController.waitingCount.AddListener(n => Counter(WaitingCounter, WaitingCount, n));
            GameController.receivedCount.AddListener(n => Counter(ReceivedCounter, ReceivedCount, n));
            DataController.overview.AddListener(o => Counter(UnansweredCounter, UnansweredCount, o?.convos_with_unreads ?? 0));
            // The same name picks two overloads: this one takes the filter, the next line's takes
            // the view.
            GameLaunchpad.filter.AddListener(Refresh);
            ViewController.onSwitch.AddListener(Refresh);
            // Draws the values held already, so these two counters need not wait for the next
            // change.
            Counter(WaitingCounter, WaitingCount, GameController.waitingCount.value);
            Counter(ReceivedCounter, ReceivedCount, GameController.receivedCount.value);
        }

        private static void Counter(SceneObject? badge, Label? text, int n)
        {
            // Zero hides the badge, though its text is still written.
            badge?.SetActive(n > 0);
            if (text != null) text.Text = n.ToString(CultureInfo.CurrentCulture);
        }

        public void Refresh(FilterState f)
        {
            // Play and Prizes share the launchpad screen, and the filter decides between them: any
            // filter but prizes lights Play.
            bool prizes = f == FilterState.prizes;
            Set(Play, !prizes);
            Set(Prizes, prizes);
        }

        public void Refresh(View view)
        {
            (Bar ?? SceneObject).SetActive(view.ShowMenu);
            if (!view.ShowMenu) return;
            // Clearing first means a view whose name is not listed below lights no section.
            foreach (var g in new[] { Play, Cards, Coupons, Convos, Prizes }) Set(g, false);
            // Matched by the exact name of the view's scene object, so renaming one there means
            // changing it here.
            switch (view.SceneObject.Name)
            {
                case "Decks":
                case "Cards":
                    Set(Cards, true);
                    break;
                case "Coupon":
                case "Coupons":
                    Set(Coupons, true);
                    break;
                case "Convos":
                    Set(Convos, true);
                    break;
                case "Game Launchpad":
                    // The view alone cannot tell Play from Prizes, so the current filter is
                    // applied.
                    Refresh(GameLaunchpad.filter.value);
                    break;
            }
        }

        private static void Set(List<SetColor> group, bool on)
        {
            foreach (var c in group) c.Set(on);
        }
    }

    /// <summary>The header with both partners: pictures, names and a statistic each.</summary>
    public class Panel : Component
    {
        public SceneObject? Connected;
        public SceneObject? Unconnected;
        public SceneObject? SneakPeek;
        public SceneObject? PlayerGradient;
        public SceneObject? PartnerGradient;
        public SceneObject? UnreadCounter;
        public Label? UnreadCount;
        public Label? PlayerName;
        public Label? PartnerName;
        public Label? PlayerStat;
        public Label? PartnerStat;
        public Label? PlayerCaption;
        public Label? PartnerCaption;
        /// <summary>The statistic's caption (plural); its singular is the term with "One".</summary>
        public string CaptionTerm = "";
        public string CaptionFallback = "";

        /// <summary>
        /// The numbers last shown, kept so that a change of language can pick the captions again.
        /// Minus one means none yet, and Caption skips negative counts.
        /// </summary>
        private int _player = -1, _partner = -1;

        /// <summary>Shows both statistics, each with its caption in the form its number takes ("1 win", "2 wins").</summary>
        public void SetStats(int player, int partner)
        {
            _player = player;
            _partner = partner;
            playerStat = player.ToString(CultureInfo.CurrentCulture);
            partnerStat = partner.ToString(CultureInfo.CurrentCulture);
            Caption(PlayerCaption, player);
            Caption(PartnerCaption, partner);
        }

        private void Caption(Label? caption, int count)
        {
            if (caption == null || CaptionTerm.Length == 0 || count < 0) return;
            caption.Text = GameText.T(CountTerms.Pick(CaptionTerm, count), CaptionFallback);
        }

        private void OnLanguage()
        {
            Caption(PlayerCaption, _player);
            Caption(PartnerCaption, _partner);
        }

        public string playerStat
        {
            get => PlayerStat?.Text ?? "";
            set { if (PlayerStat != null) PlayerStat.Text = value; }
        }

        public string partnerStat
        {
            get => PartnerStat?.Text ?? "";
            set { if (PartnerStat != null) PartnerStat.Text = value; }
        }

        private bool _listening;

        protected override void Awake()
        {
            if (_listening) return;
            _listening = true;
            GameLaunchpad.OnRefresh.AddListener(RefreshConnectionState);
            DataController.playerProfile.AddListener(_ => RefreshConnectionState());
            DataController.partnerProfile.AddListener(_ => RefreshConnectionState());
            DataController.playerPicture.AddListener(p => PlayerGradient?.SetActive(p != null));
            DataController.partnerPicture.AddListener(p => PartnerGradient?.SetActive(p != null));
            ChatController.unreadCount.AddListener(RefreshChatCount);
            LocalizationManager.OnLocalizeEvent += OnLanguage;
        }

        /// <summary>
        /// The static event would otherwise keep a reference to the destroyed panel and go on
        /// calling it.
        /// </summary>
        protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= OnLanguage;

        protected override void OnShow() => RefreshConnectionState();

        public void RefreshConnectionState()
        {
            // A listener added in Awake can still call after the panel is destroyed.
            if (IsDestroyed) return;
            var s = DataController.connectionState;
            Connected?.SetActive(s == DataController.ConnectionState.connected);
            Unconnected?.SetActive(s == DataController.ConnectionState.unconnected);
            SneakPeek?.SetActive(s == DataController.ConnectionState.peek);
            // Peeking blanks the player's own name, while the partner's is shown in every state; a
            // missing profile gives an empty name.
            if (PlayerName != null) PlayerName.Text = s == DataController.ConnectionState.peek ? "" : DataController.playerProfile.value?.name ?? "";
            if (PartnerName != null) PartnerName.Text = DataController.partnerProfile.value?.name ?? "";
        }

        public void RefreshChatCount(int count)
        {
            if (IsDestroyed) return;
            UnreadCounter?.SetActive(count > 0);
            if (UnreadCount != null) UnreadCount.Text = count.ToString(CultureInfo.CurrentCulture);
        }
    }
}
