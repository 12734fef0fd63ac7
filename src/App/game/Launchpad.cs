/*
 * Decides which question packs the home page shows, and turns a tap on one into a resumed game, a
 * new game, or a prompt to sign up or connect. Changes to the filter, the games or the catalogue
 * lead to Refresh, which holds the busy indicator, fetches the packs and passes them to Rebuild.
 * Rebuild empties the pool's content and spawns prize cards or sections; under the play filter it
 * can leave light holders, which LateUpdate swaps for real cards near the screen. The filter is
 * static while _redeemed belongs to the instance, so a change of prize list must set both before
 * refreshing.
 */
using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel
{
    /// <summary>
    /// The home screen of a connected couple: the question packs in sections by the state of the
    /// couple's game in each, with four filters (to play, waiting, completed, prizes).
    /// </summary>
    public class GameLaunchpad : View
    {
        public Quiz.Pack? PackTemplate;
        public PackContainer? PlaceholderTemplate;
        public Quiz.Prize? PrizeTemplate;
        public Section? SectionTemplate;
        public Label? NoteTemplate;
        public PackInfo? PackInfo;
        public Panel? PacksPanel;
        public Panel? PrizesPanel;
        public UiEvent OnInstructions = new();
        public ObjectPool? ObjectPool;
        public ScrollRect? Scroll;
        public SceneObject? PackMenu;
        public SceneObject? PrizesMenu;
        public Label? NoPacks;
        /// <summary>
        /// The order here is the order of the sections on screen. A pack whose state is in two
        /// groups would be listed twice, and one whose state is in none would pass the filter yet
        /// get no card.
        /// </summary>
        public List<Group> Groups = new();
        public string NoMorePacks = "NoMorePacks";
        public string NoPacksPending = "NoPacksPending";
        public string NoPacksCompleted = "NoPacksCompleted";
        public string NoPacksPrize = "NoPacksPrize";
        public SceneObject? Instructions;
        public SceneObject? NoPartnerObjects;
        public SceneObject? PartnerObjects;
        public UiEvent OnNoPlayer = new();
        public UiEvent OnNoPartner = new();
        public UiEvent OnRedeemConfirm = new();
        public UiEvent OnRedeemFail = new();
        /// <summary>
        /// InBand adds 1.6 to the upper limit. With these defaults on a screen 1920 high, one unit
        /// is 192, so a card still counts until its lower edge is about 307 above the top of the
        /// screen.
        /// </summary>
        public float visiblePackContainerPositionYMin = -5f;
        public float visiblePackContainerPositionYMax = 5f;
        /// <summary>
        /// When on, the play filter first fills the list with empty holders and builds cards as
        /// they come near. The waiting and completed filters spawn their cards at once whatever its
        /// value.
        /// </summary>
        public bool isUseInstantiatePackViewOptimizedMethod = true;

        /// <summary>Seconds a rebuild waits for the catalogue before it lets go of the spinner.</summary>
        public float CatalogueTimeout = 15f;

        public static GameLaunchpad? _instance;
        /// <summary>
        /// Shared by the page, the filter bars and the menu. It is static, so the choice outlives a
        /// launchpad; ResetStatics puts it back to play.
        /// </summary>
        public static Observable<FilterState> filter { get; private set; } = new(FilterState.play);
        public static UiEvent OnRefresh { get; private set; } = new();

        /// <summary>
        /// Holders still waiting for their card. LateUpdate drops one when it swaps it, and
        /// DestroyPlaceholders ends the rest before a new list is built.
        /// </summary>
        public readonly List<PackContainer> packContainerList = new();
        /// <summary>
        /// Gates LateUpdate. Rebuild turns it off and ListPacks turns it on again, so it stays off
        /// while prizes are listed.
        /// </summary>
        public bool isPackContainerCheckEnabled;
        /// <summary>
        /// The real cards of the current list, whose content LateUpdate shows or hides. Rebuild
        /// empties it together with the pool's content, so it does not carry cards over from the
        /// previous list.
        /// </summary>
        public readonly List<Quiz.Pack> packList = new();
        /// <summary>
        /// The second half of the prizes filter: false lists prizes still to redeem, true those
        /// already redeemed. It has no effect under the other filters.
        /// </summary>
        public bool _redeemed;

        private const string KeyInstructions = "instructions";
        private const string KeyPackInstructions = "pack_instructions";

        /// <summary>
        /// Remembers on the device that a connected couple has had the overlay. ShowInstructions
        /// sets it for a couple but not for a visitor.
        /// </summary>
        public static bool instructions
        {
            get => PlayerPrefs.GetInt(KeyInstructions, 0) > 0;
            set => PlayerPrefs.SetInt(KeyInstructions, value ? 1 : 0);
        }

        /// <summary>
        /// Set just before the how-to-play popup is asked for, either by Play or by the first game
        /// in OnPackClick. Whichever comes first uses it up for both.
        /// </summary>
        public static bool packInstructions
        {
            get => PlayerPrefs.GetInt(KeyPackInstructions, 0) > 0;
            set => PlayerPrefs.SetInt(KeyPackInstructions, value ? 1 : 0);
        }

        /// <summary>
        /// This page's own share of WebController.count. Counting it separately lets ReleaseAll
        /// give back exactly what Hold took and leave the holds of others in place.
        /// </summary>
        private int _holds;
        private float _heldSince;
        private readonly List<Section> _sections = new();
        /// <summary>
        /// The delegates are kept in fields because removal needs the same instance that was added;
        /// a lambda written again in OnDestroy would be a different one and would not come off.
        /// </summary>
        private Action<UserProfile?>? _partnerListener;
        private Action<Games?>? _gamesListener;
        private Action<Game?>? _gameListener;
        private Action<Packs?>? _packsListener;

        // ---------------------------------------------------------------- start-up

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
            _partnerListener = _ => ShowInstructions(false);
            _gamesListener = OnGames;
            _gameListener = _ => Refresh(false);
            _packsListener = _ => Refresh(false);
            DataController.partnerProfile.AddListener(_partnerListener);
            GameController.games.AddListener(_gamesListener);
            GameController.game.AddListener(_gameListener);
            PackCatalog.packs.AddListener(_packsListener);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (_partnerListener != null) DataController.partnerProfile.RemoveListener(_partnerListener);
            if (_gamesListener != null) GameController.games.RemoveListener(_gamesListener);
            if (_gameListener != null) GameController.game.RemoveListener(_gameListener);
            if (_packsListener != null) PackCatalog.packs.RemoveListener(_packsListener);
            // The web controller may have gone first during a shutdown, so its events are touched
            // only while it is still alive.
            if (_watched is { IsDestroyed: false } web)
            {
                web.OnNetworkError.RemoveListener(ReleaseAll);
                web.OnServerError.RemoveListener(ReleaseAll);
                web.OnNoInternet.RemoveListener(ReleaseAll);
            }
            // A newer launchpad may already have put itself in the slot during its Awake. Only the
            // owner clears it, so the newer one stays reachable.
            if (_instance == this) _instance = null;
        }

        private static bool visitor => DataController.connectionState == DataController.ConnectionState.peek;

        protected override void OnShow()
        {
            base.OnShow();
            // A visitor gets the list straight from the catalogue. For others the games are read
            // again first, and the change listener OnGames then rebuilds the list with the new
            // game states.
            if (visitor) Refresh(false);
            else GameController.games.Refresh();
            ShowInstructions(true);
        }

        private void OnGames(Games? list)
        {
            // Forced, so the list and the waiting count are brought up to date even while the page
            // is hidden. It comes before the null check: without a games list the packs are still
            // rebuilt, while the panels keep their last numbers.
            Refresh(true);
            if (list == null) return;
            int won = 0, lost = 0, wonOpen = 0, lostOpen = 0;
            foreach (var g in list)
            {
                // Running games do not count, and a tie falls through both branches below. For
                // example, finished games of 7:5, 4:6 and 5:5 give one won and one lost. The open
                // numbers count the same games, but only while their prize is not redeemed.
                if (!g.isGameOver) continue;
                if (g.score_self > g.score_opponent)
                {
                    won++;
                    if (!g.winner_prize_redeemed) wonOpen++;
                }
                else if (g.score_self < g.score_opponent)
                {
                    lost++;
                    if (!g.winner_prize_redeemed) lostOpen++;
                }
            }
            if (PacksPanel != null)
            {
                PacksPanel.SetStats(won, lost);
            }
            if (PrizesPanel != null)
            {
                PrizesPanel.SetStats(wonOpen, lostOpen);
            }
        }

        // ---------------------------------------------------------------- filters

        public void Play(bool active)
        {
            // The toggle that is switched off reports false as well; acting on it would set the
            // filter a second time for one tap.
            if (!active) return;
            SetFilter(FilterState.play);
            // With another popup open the explanation is put off and the flag stays unset, so a
            // later call of Play tries again.
            if (!packInstructions && !PopupController.isActive)
            {
                packInstructions = true;
                OnInstructions.Invoke();
            }
        }

        public void Waiting(bool active)
        {
            if (active) SetFilter(FilterState.waiting);
        }

        public void Completed(bool active)
        {
            if (active) SetFilter(FilterState.completed);
        }

        public void Reedeemable(bool active)
        {
            if (active) Prizes(false);
        }

        public void Redeemed(bool active)
        {
            if (active) Prizes(true);
        }

        public void Prizes(bool redeemed)
        {
            // Set before the filter, because observers of the filter and the refresh below read
            // the two together.
            _redeemed = redeemed;
            filter.value = FilterState.prizes;
            if (IsShown) Refresh(false);
            else Show();
        }

        private void SetFilter(FilterState f)
        {
            // Setting the filter does not rebuild the list by itself. A shown page is refreshed
            // here; a hidden one is shown, and OnShow then does the loading.
            filter.value = f;
            if (IsShown) Refresh(false);
            else Show();
        }

        /// <summary>Whether a filter lists a pack, from the state of the couple's game in it.</summary>
        public static bool Lists(FilterState f, Model.Pack pack, bool redeemed)
        {
            var game = pack.game;
            // A pack without a game becomes unknown here too, which the play filter below lists as
            // a new pack. The check that follows keeps that apart from a real game in an unknown
            // state.
            var s = game?.gameState ?? GameState.unknown;
            // A game in a state this app does not know is left out: listed as a new pack, a tap
            // would try to start a second game of it.
            if (game != null && s == GameState.unknown) return false;
            // A completed game passes both the completed and one of the two prize lists, a tie
            // included; Rebuild takes ties out of the prizes. The null-forgiving access holds
            // because completed can only come from an existing game.
            return f switch
            {
                FilterState.play => s is GameState.unknown or GameState.you_answer or GameState.you_guess or GameState.you_see_guesses or GameState.you_pick_prize,
                FilterState.waiting => IsWaiting(s),
                FilterState.completed => s == GameState.completed,
                FilterState.prizes => s == GameState.completed && game!.winner_prize_redeemed == redeemed,
                _ => false,
            };
        }

        /// <summary>
        /// Used for the waiting filter and also for the count in Rebuild, so the number and the
        /// list agree on what waiting means.
        /// </summary>
        public static bool IsWaiting(GameState s) =>
            s is GameState.opponent_answering or GameState.opponent_guessing or GameState.opponent_sees_guesses or GameState.opponent_picking_prize;

        // ---------------------------------------------------------------- refresh

        public void Refresh(bool force)
        {
            // A hidden page skips the work unless forced, since OnShow loads again anyway. OnGames
            // forces it for the sake of the waiting count.
            if (!IsShown && !force) return;
            OnRefresh.Invoke();
            bool prizes = filter.value == FilterState.prizes;
            PacksPanel?.SceneObject.SetActive(!prizes);
            PrizesPanel?.SceneObject.SetActive(prizes);
            Hold();
            // The first load of the catalogue may take a moment: the busy indicator says what for.
            if (!PackCatalog.isLoaded)
            {
                Processing.showCaption = true;
                WebController.ShowSpinner(delay: true);
            }
            // Rebuild is skipped when the page was destroyed meanwhile, but Release still runs, or
            // the shared busy count would stay raised for the rest of the app. A null catalogue is
            // treated as an empty one.
            PackCatalog.GetPacks(p =>
            {
                if (!IsDestroyed) Rebuild(p ?? new Packs());
                Release();
            });
        }

        // The spinner covers the rebuild; a catalogue that never comes lets go of it after a while,
        // and at once when a request fails: the error notice (with its retry) must not wait under
        // the busy indicator.
        private void Hold()
        {
            _holds++;
            // Each new hold restarts the clock for all of them. With holds taken at second 10 and
            // second 18 and the default of 15, ReleaseAll runs after second 33, not 25.
            _heldSince = Time.realtimeSinceStartup;
            WebController.count++;
            WatchFailures();
        }

        private WebController? _watched;

        private void WatchFailures()
        {
            // Looked up at each hold rather than once in Awake, so a controller that appears later
            // is still found. The comparison with _watched keeps the same controller from getting
            // the listeners twice.
            var web = WebController._instance;
            if (web == null || web == _watched) return;
            _watched = web;
            web.OnNetworkError.AddListener(ReleaseAll);
            web.OnServerError.AddListener(ReleaseAll);
            web.OnNoInternet.AddListener(ReleaseAll);
        }

        private void ReleaseAll()
        {
            if (IsDestroyed) return;
            while (_holds > 0) Release();
        }

        private void Release()
        {
            // After a failure or timeout ReleaseAll has given everything back, yet the catalogue's
            // callback may still arrive and call this. The check keeps it from lowering the shared
            // count for a hold that is already gone.
            if (_holds <= 0) return;
            _holds--;
            WebController.count--;
        }

        protected override void Update()
        {
            if (_holds > 0 && Time.realtimeSinceStartup - _heldSince > CatalogueTimeout) ReleaseAll();
        }

        /// <summary>
        /// Back in the foreground: the games and the connection may have moved on meanwhile (the
        /// partner played, or left), so both are read again; the new games list rebuilds the list.
        /// Without a partner the game controller's own look for requests reads the connections.
        /// </summary>
        public static void OnForeground()
        {
            if (DataController.connectionState != DataController.ConnectionState.connected) return;
            GameController.games.Refresh();
            GameController.connection.Refresh();
        }

        public void RefreshGameStates(bool force)
        {
            // Both reads are started and, except for a visitor, the list is also refreshed at once
            // from what is known. When the games arrive, OnGames refreshes it again.
            GameController.games.Refresh();
            GameController.connection.Refresh();
            if (!visitor) Refresh(force);
        }

        /// <summary>Lists the valid entries that pass the filter.</summary>
        public void Rebuild(Packs valid)
        {
            var f = filter.value;
            var kept = new List<Model.Pack>();
            // Filtering comes before anything is torn down. The result drives the cards and the
            // empty text, while the waiting count further down goes over the whole catalogue,
            // whatever the filter.
            foreach (var p in valid) if (Lists(f, p, _redeemed)) kept.Add(p);
            bool prizes = f == FilterState.prizes;
            PackMenu?.SetActive(!prizes);
            PrizesMenu?.SetActive(prizes);

            // The old cards go back before the lists that refer to them are cleared. The check is
            // off from here on, so LateUpdate does not go over a half-built list; ListPacks turns
            // it on.
            ObjectPool?.ReleaseContent();
            packList.Clear();
            _sections.Clear();
            isPackContainerCheckEnabled = false;

            if (prizes)
            {
                DestroyPlaceholders();
                // A tie has no prize: it is not listed, and a list of ties only is an empty one.
                kept.RemoveAll(p => p.game == null || p.game.score_self == p.game.score_opponent);
                if (ObjectPool != null && PrizeTemplate != null)
                {
                    foreach (var p in kept)
                    {
                        var item = ObjectPool.Spawn(PrizeTemplate, p.id ?? "");
                        item.Refresh(p, OnRedeemConfirm.Invoke, OnRedeemFail.Invoke);
                    }
                }
            }
            else ListPacks(kept, f);

            if (NoPacks != null)
            {
                NoPacks.Text = kept.Count > 0 ? "" : GameText.Term(f switch
                {
                    FilterState.play => NoMorePacks,
                    FilterState.waiting => NoPacksPending,
                    FilterState.completed => NoPacksCompleted,
                    _ => NoPacksPrize,
                });
                NoPacks.SceneObject.SetActive(kept.Count == 0);
            }

            int waiting = 0;
            foreach (var p in valid) if (IsWaiting(p.state)) waiting++;
            GameController.waitingCount.value = waiting;
            ShowInstructions(false);
        }

        private void ListPacks(List<Model.Pack> kept, FilterState f)
        {
            DestroyPlaceholders();
            isPackContainerCheckEnabled = true;
            if (ObjectPool == null) return;
            bool english = LocalizationManager.CurrentLanguageCode == "en";
            foreach (var group in Groups)
            {
                // The filter has already been applied, so this only spreads the kept packs over
                // the sections and sorts them inside each. A group with no match gets no heading.
                var selected = kept.Where(p => group.States.Contains(p.state)).OrderBy(p => p.order).ToList();
                if (selected.Count > 0 && SectionTemplate != null)
                {
                    var section = ObjectPool.Spawn(SectionTemplate, GroupKey(group));
                    section.Items.Clear();
                    section.Localize?.SetTerm(group.TitleTerm);
                    if (section.Heading != null) section.Heading.Color = group.Heading;
                    if (section.Panel != null) section.Panel.Color = group.Panel;
                    _sections.Add(section);
                    foreach (var p in selected)
                    {
                        // Outside English, packs ordered after 64 are passed over: 64 gets a card,
                        // 65 does not.
                        if (!english && p.order > 64) continue;
                        if (f == FilterState.play && isUseInstantiatePackViewOptimizedMethod && PlaceholderTemplate != null)
                        {
                            // Holders are cloned here instead of spawned from the pool, so
                            // DestroyPlaceholders and LateUpdate have to destroy them themselves.
                            var holder = PlaceholderTemplate.SceneObject.Clone(ObjectPool.Content!.SceneObject).GetComponent<PackContainer>()!;
                            holder.SceneObject.Tag = "Untagged";
                            holder.SceneObject.Name = "Placeholder " + p.id;
                            holder.SceneObject.SetActive(true);
                            holder.SceneObject.SetAsLastSibling();
                            // Parks the holder far below the band until the layout has placed it.
                            // At its starting position it could count as visible, and LateUpdate
                            // would then build cards for the whole list at once.
                            holder.Transform.AnchoredPosition = new System.Numerics.Vector2(0, 15000);
                            holder.SetParameters(section, p);
                            section.Items.Add(holder.Transform);
                            packContainerList.Add(holder);
                        }
                        else CreatePackItem(section, p);
                    }
                }
                else if (selected.Count == 0 && f == group.Filter && !string.IsNullOrEmpty(group.NoteTerm) && NoteTemplate != null)
                {
                    // Shown under the group's own filter only, when that group is empty but others
                    // may not be. With the default groups, a list of running games without new
                    // packs gets the note about new packs.
                    var note = ObjectPool.Spawn(NoteTemplate, GroupKey(group) + "_note");
                    note.Text = GameText.Term(group.NoteTerm);
                }
            }
        }

        private static string GroupKey(Group g) => string.IsNullOrEmpty(g.TitleTerm) ? "Group" : g.TitleTerm;

        private void DestroyPlaceholders()
        {
            foreach (var h in packContainerList)
            {
                // The section's item list must not keep a transform that is about to be destroyed.
                h.GetSection()?.Items.Remove(h.Transform);
                h.SceneObject.Destroy();
            }
            packContainerList.Clear();
        }

        private Quiz.Pack CreatePackItem(Section section, Model.Pack p)
        {
            // Spawns the card at the end of the content and of the section's items. That is the
            // right place while ListPacks goes through the packs in order; LateUpdate has to move
            // it afterwards.
            var item = ObjectPool!.Spawn(PackTemplate!, p.id ?? "");
            section.Items.Add(item.Transform);
            item.Refresh(p);
            if (item.Proceed != null)
            {
                // A card from the pool may still carry the handler of its previous use. Without
                // this a tap could run OnProceed more than once.
                item.Proceed.OnClick.RemoveAllListeners();
                item.Proceed.OnClick.AddListener(() => OnProceed(item));
            }
            packList.Add(item);
            return item;
        }

        private void OnProceed(Quiz.Pack item)
        {
            var entry = item.pack;
            if (entry == null) return;
            if (item.state != Quiz.Pack.State.pregame)
            {
                // An existing game is entered directly, with its pack made current first. Only a
                // pack that has no started game goes through the information popup.
                DataController.pack = entry;
                GameController.GamePlay(item.game);
                return;
            }
            if (PackInfo != null) PackInfo.Show(entry, () => OnPackClick(entry));
            else OnPackClick(entry);
        }

        /// <summary>Starts a game of the pack: or asks a visitor to sign up, or a user without partner to connect.</summary>
        public void OnPackClick(Model.Pack pack)
        {
            if (!WebController.IsInternetReachable()) return;
            PopupController.Hide();
            // The order matters: a visitor is asked to sign up before a missing connection is
            // looked at, and the how-to-play popup comes only for someone who can really start a
            // game.
            if (visitor) OnNoPlayer.Invoke();
            else if (GameController.connection.value == null) OnNoPartner.Invoke();
            else if (!packInstructions)
            {
                // The first game: how to play comes first, and the game starts once it is read.
                packInstructions = true;
                _afterInstructions = () => GameController.GameCreate(pack);
                OnInstructions.Invoke();
            }
            else GameController.GameCreate(pack);
        }

        private Action? _afterInstructions;

        /// <summary>The how-to-play popup closed: what waited for it (the first game) goes on.</summary>
        public void AfterInstructions()
        {
            var next = _afterInstructions;
            // Cleared before it is invoked, so closing the popup again cannot create a second
            // game. It is null when Play opened the popup, and then nothing follows.
            _afterInstructions = null;
            next?.Invoke();
        }

        // ---------------------------------------------------------------- the live band

        /// <summary>
        /// A point's height in the band's units: the screen spans -5 (bottom) to 5 (top), so the
        /// defaults make the band the visible screen plus a little more above it.
        /// </summary>
        public float BandY(RectTransform t)
        {
            var screen = Scene?.Root.Transform.LocalRect.Height ?? 1920f;
            var c = t.WorldRect.Center.Y;
            // World y grows downwards and band units upwards. On a screen 1920 high a centre at
            // 480 gives (960 - 480) / 192 = 2.5, and one at 1920 gives -5.
            return (screen / 2 - c) / (screen / 10);
        }

        // Any part of the item inside the band counts: on a short window a card whose top shows
        // while its centre is still below the screen's edge needs its picture too.
        private bool InBand(RectTransform t) =>
            InBand(t.WorldRect, Scene?.Root.Transform.LocalRect.Height ?? 1920f, visiblePackContainerPositionYMin, visiblePackContainerPositionYMax + 1.6f);

        /// <summary>Whether any part of <paramref name="r"/> lies in the band from <paramref name="min"/> to <paramref name="max"/> of a screen <paramref name="screen"/> high.</summary>
        internal static bool InBand(Rect r, float screen, float min, float max)
        {
            float Band(float y) => (screen / 2 - y) / (screen / 10);
            // The top edge must be above the lower limit and the bottom edge below the upper one.
            // With 1920 and limits -5 and 6.6, a card from 1900 to 2400 has its top at about -4.9
            // and counts; one from 1930 on does not.
            return Band(r.Y) > min && Band(r.YMax) < max;
        }

        protected override void LateUpdate()
        {
            if (!isPackContainerCheckEnabled) return;
            // Runs backwards because entries are removed on the way; going forwards, the entry
            // after a removed one would be skipped.
            for (int i = packContainerList.Count - 1; i >= 0; i--)
            {
                var holder = packContainerList[i];
                if (!InBand(holder.Transform)) continue;
                var section = holder.GetSection();
                var pack = holder.GetPack();
                // Read before the new card is spawned, since the card has to take over this exact
                // place among the siblings to keep the list's order.
                int at = holder.SceneObject.GetSiblingIndex();
                packContainerList.RemoveAt(i);
                if (section != null && pack != null && PackTemplate != null && ObjectPool != null)
                {
                    int slot = section.Items.IndexOf(holder.Transform);
                    var item = CreatePackItem(section, pack);
                    // CreatePackItem has put the card at the end of the section. It is taken out
                    // and written into the holder's slot, so the section never ends up with both
                    // or with its items out of order.
                    section.Items.Remove(item.Transform);
                    if (slot >= 0) section.Items[slot] = item.Transform;
                    else section.Items.Add(item.Transform);
                    item.SceneObject.SetSiblingIndex(at);
                }
                holder.SceneObject.Destroy();
            }
            for (int i = 0; i < packList.Count; i++)
            {
                var item = packList[i];
                if (item.IsDestroyed) continue;
                // The others stay in the list at their place and merely drop their content while
                // they are away from the screen.
                if (InBand(item.Transform)) item.ShowContent();
                else item.HideContent();
            }
        }

        /// <summary>Scrolls so that the last pack item is reached.</summary>
        public void LastPack()
        {
            var content = Scroll?.Content ?? ObjectPool?.Content;
            if (content == null) return;
            Quiz.Pack? last = null;
            foreach (var p in packList) if (!p.IsDestroyed && p.SceneObject.ActiveInHierarchy) last = p;
            if (last == null)
            {
                content.AnchoredPosition = System.Numerics.Vector2.Zero;
                return;
            }
            var viewport = Scroll?.Viewport?.LocalRect.Height ?? Transform.LocalRect.Height;
            var r = last.Transform.LocalRect;
            float bottom = last.Transform.AnchoredPosition.Y + r.Height;
            // Content moves up with negative y. If the card ends at 2400 and the viewport is 1400
            // high, the content goes to -1000; a card that already fits leaves it at 0.
            content.AnchoredPosition = new System.Numerics.Vector2(0, -MathF.Max(0, bottom - viewport));
        }

        /// <summary>Redeems the prize of the item asked last (the confirmation popup's action).</summary>
        public void Redeem() => Quiz.Prize.Redeem();

        public void ShowInstructions(bool enabling)
        {
            if (Instructions == null) return;
            switch (DataController.connectionState)
            {
                case DataController.ConnectionState.connected:
                    // A couple sees the overlay once per device, whoever calls this. The partner
                    // listener and Rebuild pass false and still reach this case, so it also
                    // appears when a partner connects while the page is in use.
                    if (instructions) return;
                    NoPartnerObjects?.SetActive(false);
                    PartnerObjects?.SetActive(true);
                    Instructions.SetActive(true);
                    instructions = true;
                    break;
                // A visitor gets it each time the page is shown, since nothing is stored. The
                // condition keeps the calls after a rebuild from opening it again over the list.
                case DataController.ConnectionState.peek when enabling:
                    NoPartnerObjects?.SetActive(true);
                    PartnerObjects?.SetActive(false);
                    Instructions.SetActive(true);
                    break;
            }
        }

        /// <summary>The sections the launchpad lists, in order, as a new install has them.</summary>
        public static List<Group> DefaultGroups() =>
        [
            new Group
            {
                // States and Filter have to agree with Lists: a pack is picked by its state, while
                // Filter only decides under which filter the group's note may appear. Each state
                // stands in one group, so no pack is listed twice.
                TitleTerm = "GroupYourTurn", Heading = Theme.Primary, Panel = Theme.Primary.WithAlpha((byte)18), Filter = FilterState.play,
                States = [GameState.you_answer, GameState.you_guess, GameState.you_see_guesses, GameState.you_pick_prize],
            },
            new Group
            {
                TitleTerm = "GroupNewPacks", NoteTerm = "NoteNoNewPacks", Heading = Theme.Secondary, Panel = Theme.Secondary.WithAlpha((byte)16), Filter = FilterState.play,
                States = [GameState.unknown],
            },
            new Group
            {
                TitleTerm = "GroupWaiting", Heading = Theme.Warning, Panel = Theme.Warning.WithAlpha((byte)20), Filter = FilterState.waiting,
                States = [GameState.opponent_answering, GameState.opponent_guessing, GameState.opponent_sees_guesses, GameState.opponent_picking_prize],
            },
            new Group
            {
                TitleTerm = "GroupCompleted", Heading = Theme.Success, Panel = Theme.Success.WithAlpha((byte)18), Filter = FilterState.completed,
                States = [GameState.completed],
            },
        ];

        internal static void ResetStatics()
        {
            // New objects replace the old ones, so listeners added earlier stay on the old filter
            // and event and hear nothing more; they have to subscribe again.
            filter = new(FilterState.play);
            OnRefresh = new();
            _instance = null;
        }
    }

    /// <summary>An empty list entry standing in for a pack item until it scrolls into view.</summary>
    public class PackContainer : Component
    {
        private Section? _section;
        private Model.Pack? _pack;

        public void SetParameters(Section section, Model.Pack pack)
        {
            // Both are needed before the holder comes into the band. Without them LateUpdate
            // removes the holder and puts no card in its place.
            _section = section;
            _pack = pack;
        }

        public Section? GetSection() => _section;
        public Model.Pack? GetPack() => _pack;
    }

    /// <summary>The pack information popup: picture, title, description, number of questions and Play.</summary>
    public class PackInfo : Popup
    {
        public Image? Image;
        public Label? Title;
        public Label? Description;
        public Label? Questions;
        public string QuestionsTerm = "PackQuestions";

        private Action? _onPlay;
        private WebSprite? _sprite;

        public void Show(Model.Pack pack, Action onPlay)
        {
            Show();
            if (Title != null) Title.Text = pack.title ?? "";
            if (Description != null) Description.Text = pack.description ?? "";
            _onPlay = onPlay;
            // The number has to be stored first, because ApplyParameters on the next line puts it
            // into the translated text.
            LocalizationManager.SetParameter("QUESTIONS", pack.number_of_questions.ToString(CultureInfo.CurrentCulture));
            if (Questions != null) Questions.Text = LocalizationManager.ApplyParameters(GameText.Term(QuestionsTerm));
            if (Image != null)
            {
                Image.Sprite = null;
                Image.Color = pack.Color;
                var url = pack.image_square;
                // Decides how the picture appears: one already in the cache is set at once at full
                // opacity, one still to be loaded starts invisible and fades in.
                bool cached = !string.IsNullOrEmpty(url) && WebSprite._cache.ContainsKey("Cache:" + url);
                Image.Alpha = cached ? 1f : 0f;
                _sprite = new WebSprite();
                var mine = _sprite;
                _sprite.AddListener(s =>
                {
                    // Opening another pack or closing the popup changes _sprite, so a picture that
                    // arrives late for the earlier pack is dropped instead of appearing on the
                    // wrong one.
                    if (_sprite != mine || Image == null || s == null) return;
                    if (cached) { Image.Sprite = s; Image.Alpha = 1f; }
                    else Fade(Image, s);
                });
                _sprite.GetSprite(url);
            }
        }

        public void Play() => _onPlay?.Invoke();

        protected override void OnHide()
        {
            base.OnHide();
            _sprite = null;
            if (Image != null) Image.Sprite = null;
        }
    }

    /// <summary>One step of the game progress: a mark, its number and what happens in it.</summary>
    public class Step : Component
    {
        public SceneObject? Complete;
        public SceneObject? Incomplete;
        public Label? Count;
        public Label? Description;
        public string Term = "";

        public bool isComplete { get; private set; }

        protected override void OnShow()
        {
            // The text is looked up again whenever the step is shown, so it follows a change of
            // language made since Set was last called.
            if (Description != null) Description.Text = UI.Format(GameText.Term(Term), false, null, null, null);
        }

        public void Set(bool complete, Color on, Color off)
        {
            isComplete = complete;
            Complete?.SetActive(complete);
            Incomplete?.SetActive(!complete);
            if (Count != null) Count.Color = complete ? on : off;
            if (Description != null)
            {
                Description.Color = complete ? on : off;
                Description.Text = UI.Format(GameText.Term(Term), false, null, null, null);
            }
        }
    }
}
