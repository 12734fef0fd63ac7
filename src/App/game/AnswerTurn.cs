using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel
{
    /// <summary>The step bar of a turn: a bar and two texts, "2 guessed" and "3 to go", or "All Done" at the end.</summary>
    public class ProgressBar : Component
    {
        public Slider? Slider;
        public Label? Completed;
        public Label? Remaining;
        public string CompletedTerm = "{0} guessed";
        public string RemaingTerm = "{0} to go";
        public string DoneTerm = "All Done";

        private int _value;
        private int _maxValue;
        private int? _remaining;

        /// <summary>
        /// What is still open, when it is not simply the rest of the bar: on a question page the
        /// bar stands on the page shown, which is still to be answered, so the last page is not "done".
        /// </summary>
        public int? remaining
        {
            get => _remaining;
            set { _remaining = value; Refresh(); }
        }

        public int value
        {
            get => _value;
            set { _value = value; Refresh(); }
        }

        public int maxValue
        {
            get => _maxValue;
            set { _maxValue = value; Refresh(); }
        }

        protected override void Awake() => Refresh();

        public void Refresh()
        {
            if (Slider != null)
            {
                Slider.Max = Math.Max(1, _maxValue);
                Slider.SetValueWithoutNotify(Math.Clamp(_value, 0, Math.Max(1, _maxValue)));
                if (_maxValue <= 0) Slider.SetValueWithoutNotify(0);
            }
            var done = GameText.Term(DoneTerm);
            int left = _remaining ?? _maxValue - _value;
            if (left <= 0 && !string.IsNullOrEmpty(done))
            {
                Set(Completed, "");
                Set(Remaining, done);
                return;
            }
            Set(Completed, Fill(GameText.Term(CompletedTerm), _value));
            Set(Remaining, Fill(GameText.Term(RemaingTerm), left));
        }

        private static string Fill(string format, int n)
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

        private static void Set(Label? l, string text)
        {
            if (l != null) l.Text = text;
        }
    }

    /// <summary>The popup before a turn: what is about to happen, with the pack's number of questions.</summary>
    public class Preturn : Popup
    {
        public Label? Description;
        public string DescriptionTerm = "";

        protected override void OnShow()
        {
            base.OnShow();
            if (Description == null) return;
            var pack = PackCatalog.GetPack(GameController.game.value) ?? DataController.pack;
            var n = (pack?.number_of_questions ?? 0).ToString(CultureInfo.CurrentCulture);
            Description.Text = UI.Format(GameText.Term(DescriptionTerm), false, n, null, null);
        }
    }

    /// <summary>
    /// The answer turn: one question per page, an option each and an optional comment. Every
    /// answer goes to the backend as soon as it is submitted; after the last one the turn is
    /// completed and the game's new state decides where the player goes.
    /// </summary>
    public class YouAnswer : View
    {
        public Preturn? Preturn;
        public Quiz.Question? QuestionTemplate;

        /// <summary>The row the question pages sit in, side by side; it slides to the current page.</summary>
        public RectTransform? Questions;

        public Button? Comments;
        public Button? Submit;
        public ProgressBar? ProgressBar;
        public Popup? Comment;
        public TextInput? Input;
        public float Spacing = 60f;

        /// <summary>Submit's caption on an open page, and on an answered one (which leads on to the next open page).</summary>
        public string SubmitTerm = "AnswerSubmit";
        public string NextOpenTerm = "AnswerNextOpen";

        /// <summary>The comment link's caption without a comment, and once there is one.</summary>
        public string AddCommentTerm = "AddComment";
        public string EditCommentTerm = "EditComment";

        /// <summary>Shown on a page already answered.</summary>
        public SceneObject? AnsweredNote;

        public readonly List<Quiz.Question> questions = new();
        public Quiz.Question? question;
        public int index;

        private float cellWidth => Questions?.Parent?.LocalRect.Width ?? 0;

        // Which showing a questions answer belongs to: one that arrives for an earlier showing,
        // or after the player left, does nothing.
        private int _showing;

        // An answer is on its way; a server error (which reaches no callback) gives Submit back.
        private bool _sending;
        private Action? _serverError;

        private bool isShownNow => IsShown && !isFadingOut;

        protected override void OnShow()
        {
            base.OnShow();
            _serverError ??= OnServerError;
            WebController.onServerError?.AddListener(_serverError);
            _sending = false;
            int showing = ++_showing;
            // 1-2.
            foreach (var q in questions) q.SceneObject.Destroy();
            questions.Clear();
            question = null;
            index = 0;
            if (ProgressBar != null)
            {
                ProgressBar.maxValue = 0;
                ProgressBar.value = 0;
            }
            SetClickable(false);
            var current = GameController.game.value;
            // 3.
            if (current is { turn_started: false } && Preturn != null) Preturn.Show();
            // 4.
            WebController.Get<Questions>("/games/" + current?.id + "/questions", list => { if (showing == _showing) OnQuestions(list); });
        }

        protected override void OnHide()
        {
            if (_serverError != null) WebController.onServerError?.RemoveListener(_serverError);
            base.OnHide();
        }

        // After the error popup the page is as it was before the tap.
        private void OnServerError()
        {
            if (!_sending) return;
            _sending = false;
            if (Submit != null) Submit.Interactable = question?.SelectedAnswer() != null;
        }

        private void OnQuestions(Questions? list)
        {
            if (list == null || IsDestroyed || !isShownNow) return;
            // 5. Answered first, keeping the backend's order within each state.
            var ordered = list.OrderBy(q => q.answerState).ToList();
            // 6.
            if (!ordered.Any(q => q.answerState == AnswerState.needs_answer))
            {
                GameController.CompleteTurn(g => GameController.GamePlay(g));
                return;
            }
            // 7.
            index = ordered.FindIndex(q => q.answerState == AnswerState.needs_answer);
            if (QuestionTemplate != null && Questions != null)
            {
                for (int i = 0; i < ordered.Count; i++)
                {
                    var item = QuestionTemplate.SceneObject.Clone(Questions.SceneObject).GetComponent<Quiz.Question>()!;
                    item.SceneObject.Name = "Question" + i;
                    item.SceneObject.SetActive(true);
                    item.Populate(ordered[i], _ => SetClickable(true));
                    questions.Add(item);
                }
            }
            Layout();
            // 8.
            Refresh(true);
        }

        // Each question fills the page: cell size = the page's own rectangle.
        private void Layout()
        {
            if (Questions?.Parent == null) return;
            var size = Questions.Parent.LocalRect.Size;
            // The row holds every page side by side (a row narrower than its pages would be
            // culled with them once it slides out of the window).
            Questions.AnchorMin = new System.Numerics.Vector2(0, 0);
            Questions.AnchorMax = new System.Numerics.Vector2(0, 1);
            Questions.Pivot = new System.Numerics.Vector2(0, 0.5f);
            Questions.SizeDelta = new System.Numerics.Vector2(Math.Max(1, questions.Count) * (size.X + Spacing), 0);
            for (int i = 0; i < questions.Count; i++)
            {
                var t = questions[i].Transform;
                t.AnchorMin = new System.Numerics.Vector2(0, 0);
                t.AnchorMax = new System.Numerics.Vector2(0, 1);
                t.Pivot = new System.Numerics.Vector2(0, 0.5f);
                t.SizeDelta = new System.Numerics.Vector2(size.X, 0);
                t.AnchoredPosition = new System.Numerics.Vector2((size.X + Spacing) * i, 0);
            }
        }

        private float Target => -(cellWidth + Spacing) * index;

        public void Refresh(bool force)
        {
            question = index >= 0 && index < questions.Count ? questions[index] : null;
            SetClickable(false);
            if (ProgressBar != null)
            {
                ProgressBar.maxValue = questions.Count;
                ProgressBar.value = index + 1;
                ProgressBar.remaining = questions.Count(q => q.answerState == AnswerState.needs_answer);
            }
            if (Input != null) Input.Text = question?.question?.comment ?? "";
            ShowAnswered(question?.answerState == AnswerState.answered);
            // An answered page shows its option again; it cannot be sent twice in one showing.
            if (force && Questions != null) Questions.AnchoredPosition = new System.Numerics.Vector2(Target, Questions.AnchoredPosition.Y);
        }

        protected override void Update()
        {
            if (Questions == null || questions.Count == 0) return;
            var p = Questions.AnchoredPosition;
            float step = 5000f * Time.deltaTime;
            float d = Target - p.X;
            if (d == 0) return;
            p.X = MathF.Abs(d) <= step ? Target : p.X + MathF.Sign(d) * step;
            Questions.AnchoredPosition = p;
        }

        public void Previous()
        {
            if (index > 0) index--;
            Refresh(false);
        }

        // An answered page shows its choice, locked, with the way on to the next open page in
        // place of Submit; an open page asks for an answer.
        private void ShowAnswered(bool answered)
        {
            AnsweredNote?.SetActive(answered);
            Comments?.SceneObject.SetActive(!answered);
            if (question != null)
                foreach (var item in question.items)
                    if (item.Toggle != null) item.Toggle.Interactable = !answered;
            SetCaption(Submit, answered ? NextOpenTerm : SubmitTerm, answered ? "Next open question \u203A" : "Submit answer");
            RefreshCommentCaption();
            if (answered && Submit != null) Submit.Interactable = true;
        }

        /// <summary>The comment link says what it does: add one, or change the one written.</summary>
        public void RefreshCommentCaption()
        {
            bool has = !string.IsNullOrWhiteSpace(Input?.Text);
            SetCaption(Comments, has ? EditCommentTerm : AddCommentTerm, has ? "\u270E Edit your comment" : "\u270E Add a comment");
        }

        internal static void SetCaption(Button? button, string term, string fallback)
        {
            if (button?.SceneObject.Find("Label")?.GetComponent<Label>() is { } label) label.Text = GameText.T(term, fallback);
        }

        /// <summary>From an answered page to the next open one (the first open one when none follows).</summary>
        public void NextOpen()
        {
            int next = questions.FindIndex(index + 1, q => q.answerState == AnswerState.needs_answer);
            if (next < 0) next = questions.FindIndex(q => q.answerState == AnswerState.needs_answer);
            if (next < 0)
            {
                GameController.CompleteTurn(g => GameController.GamePlay(g));
                return;
            }
            index = next;
            Refresh(false);
        }

        public void OnSubmit()
        {
            if (question?.answerState == AnswerState.answered)
            {
                NextOpen();
                return;
            }
            // 1.
            if (!WebController.IsInternetReachable()) return;
            var page = question;
            if (page?.question == null || page.answerState != AnswerState.needs_answer) return;
            // 2-3.
            // The turn is complete when this page is the last open one (earlier ones may be open
            // when the player went back, so the page's place does not tell).
            bool complete = questions.Count(q => q.answerState == AnswerState.needs_answer) <= 1;
            var chosen = page.SelectedAnswer();
            if (chosen == null) return;
            // 4-5.
            var body = page.Commit(chosen, Input?.Text ?? "");
            if (Submit != null) Submit.Interactable = false;
            _sending = true;
            WebController.Post<Answer, Null>("/games/" + GameController.game.value?.id + "/answer", body,
                _ => { _sending = false; Progress(complete); }, code => { _sending = false; Error(complete, code); }, delaySpinner: true);
        }

        public void Progress(bool complete)
        {
            if (question?.question != null) question.question.answerState = AnswerState.answered;
            // The answer is kept; the turn moves on only while the player is in it (the next
            // showing completes a turn whose questions are all answered).
            if (!isShownNow) return;
            if (complete)
            {
                GameController.CompleteTurn(g => GameController.GamePlay(g));
                return;
            }
            NextOpen();
        }

        public void Error(bool complete, long code)
        {
            if (code == 409)
            {
                Progress(complete);
                return;
            }
            if (Submit != null) Submit.Interactable = true;
        }

        /// <summary>Opens the comment popup of the current page.</summary>
        public void OpenComment()
        {
            if (Comment == null) return;
            TitleComment(Comment, Input);
            Comment.Show();
        }

        /// <summary>The comment popup's heading: add a comment, or edit the one written.</summary>
        internal static void TitleComment(Popup popup, TextInput? input)
        {
            bool has = !string.IsNullOrWhiteSpace(input?.Text);
            if (popup.SceneObject.Find("Title")?.GetComponent<Label>() is { } title)
                title.Text = has ? GameText.T("EditCommentTitle", "Edit your comment") : GameText.T("CommentTitle", "Add a comment");
        }

        private void SetClickable(bool on)
        {
            if (Submit != null) Submit.Interactable = on;
            if (Comments != null) Comments.Interactable = on;
        }
    }
}

namespace Duovel.Quiz
{
    /// <summary>One question page: the question text and its options, one of which stays chosen once picked.</summary>
    public class Question : Component
    {
        public Answer? AnswerTemplate;
        public Label? QuestionText;
        public ToggleGroup? Answers;

        public Model.Question? question { get; private set; }
        public AnswerState answerState => question?.answerState ?? AnswerState.needs_answer;

        public readonly List<Answer> items = new();

        /// <param name="reverse">In a guess the names swap: {0} is the partner, {1} the player.</param>
        public void Populate(Model.Question q, Action<bool> onValueChanged, bool reverse = false)
        {
            question = q;
            if (QuestionText != null) QuestionText.Text = UI.Format(q.question, reverse, null, null, null);
            foreach (var old in items) old.SceneObject.Destroy();
            items.Clear();
            if (AnswerTemplate == null || Answers == null) return;
            Answers.AllowSwitchOff = true;
            int n = 0;
            foreach (var option in q.answers ?? [])
            {
                var item = AnswerTemplate.SceneObject.Clone(Answers.SceneObject).GetComponent<Answer>()!;
                item.SceneObject.Name = "Answer" + n++;
                item.SceneObject.SetActive(true);
                item.AnswerOption = option;
                if (item.Description != null) item.Description.Text = UI.Format(option.text, reverse, null, null, null);
                var toggle = item.Toggle!;
                toggle.SetIsOnWithoutNotify(q.answer != null && q.answer.id == option.id);
                toggle.Group = Answers;
                toggle.OnValueChanged.AddListener(onValueChanged);
                // Once an option is chosen one stays chosen.
                toggle.OnValueChanged.AddListener(_ => { if (Answers.AnyTogglesOn()) Answers.AllowSwitchOff = false; });
                items.Add(item);
            }
            if (Answers.AnyTogglesOn()) Answers.AllowSwitchOff = false;
        }

        public AnswerOption? SelectedAnswer() => items.FirstOrDefault(i => i.Toggle?.IsOn == true)?.AnswerOption;

        public Model.Answer Commit(AnswerOption answer, string? comment)
        {
            if (question != null)
            {
                question.answer = answer;
                question.comment = comment;
            }
            return new Model.Answer
            {
                id = GameController.game.value?.id,
                question_id = question?.id,
                answer_id = answer.id,
                comment = comment,
            };
        }
    }

    /// <summary>One answer option: a toggle and its text.</summary>
    public class Answer : Component
    {
        public Toggle? Toggle;
        public Label? Description;
        public AnswerOption? AnswerOption;
    }
}
