using Toolkit;
using Toolkit.Imaging;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The desktop's share sheet. A desktop has no sheet of apps to share to, so sharing is done the
/// way a desktop user shares by hand: a picture is saved under the user's Pictures folder (the
/// profile folder when there is none), the text goes to the clipboard, and the popup says where
/// the picture went and offers to open that folder. A text alone is copied and shown.
/// </summary>
public class SharePopup : Popup, IShareSheet
{
    /// <summary>The folder below the Pictures folder that shared pictures go to.</summary>
    public const string SubFolder = "Duovel";

    public Label? Title;
    public Image? Preview;
    public Label? Body;
    public Label? Quote;
    public Button? OpenFolder;
    public Button? Done;
    /// <summary>The main button of a share without a picture to open (the link <see cref="Done"/> serves otherwise).</summary>
    public Button? Close;

    /// <summary>Where pictures are saved; the user's Pictures folder when none.</summary>
    public string? PicturesFolder;

    /// <summary>The last picture this popup saved (none for a text share or a failed save).</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Why the last picture could not be saved, or none.</summary>
    public string? LastError { get; private set; }

    private ShareRequest? _request;

    protected override void Awake()
    {
        base.Awake();
        OpenFolder?.OnClick.AddListener(() =>
        {
            // Without a file manager to start, the popup says where to look instead.
            if (LastSavedPath != null && !DesktopOpener.OpenFolder(Path.GetDirectoryName(LastSavedPath)) && Body != null)
                Body.Text = AccountText.T("ShareOpenFailed", ("PATH", Shown(Path.GetDirectoryName(LastSavedPath)!)));
        });
        Done?.OnClick.AddListener(Hide);
        Close?.OnClick.AddListener(Hide);
    }

    /// <summary>Saves the picture (when there is one), copies the text and shows where things went.</summary>
    public void Share(ShareRequest request)
    {
        _request = request;
        LastSavedPath = null;
        LastError = null;
        if (request.HasFile) Save(request.FilePath!);
        if (request.Text.Length > 0) Scene?.Events.Clipboard.SetText(request.Text);
        Present();
        Show();
    }

    /// <summary>The folder shared pictures go to now: below Pictures, or below the profile folder when this desktop has none.</summary>
    public string TargetFolder()
    {
        var pictures = PicturesFolder;
        if (string.IsNullOrEmpty(pictures))
        {
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures) || !Directory.Exists(pictures)) pictures = Path.Combine(AppPaths.persistentDataPath, "pictures");
        }
        return Path.Combine(pictures, SubFolder);
    }

    private void Save(string source)
    {
        try
        {
            var folder = TargetFolder();
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"Duovel {stamp}.png");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"Duovel {stamp} ({n}).png");
            // The cache file was made for this hand-off only: move it rather than leave a copy behind.
            File.Move(source, path);
            LastSavedPath = path;
            if (Preview != null)
            {
                var picture = PictureCodec.Load(path);
                Preview.Sprite = new Sprite(picture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PictureFormatException or ArgumentException or NotSupportedException)
        {
            LastError = e.Message;
            DataController.Log("Shared picture not saved: " + e.Message, true);
        }
    }

    private void Present()
    {
        if (_request is not { } r) return;
        bool picture = LastSavedPath != null;
        var title = r.Message != null ? r.Message.GetTitle() : r.Title;
        if (Title != null) Title.Text = title.Length > 0 ? title : AccountText.T("ShareTitle");
        Preview?.SceneObject.Parent?.SetActive(picture);
        if (!picture && Preview != null) Preview.Sprite = null;
        string body;
        if (picture) body = AccountText.T(r.Text.Length > 0 ? "SharePictureSaved" : "SharePictureSavedNoText", ("PATH", Shown(LastSavedPath!)));
        else if (r.HasFile) body = AccountText.T("SharePictureFailed", ("ERROR", LastError ?? ""));
        else body = AccountText.T("ShareTextCopied");
        if (Body != null) Body.Text = body;
        if (Quote != null)
        {
            Quote.Text = r.Text;
            Quote.SceneObject.Parent!.SetActive(r.Text.Length > 0);
        }
        OpenFolder?.SceneObject.SetActive(picture);
        Done?.SceneObject.SetActive(picture);
        Close?.SceneObject.SetActive(!picture);
        SetCaption(OpenFolder, AccountText.T("ShareOpenFolder"));
        SetCaption(Done, AccountText.T("ShareDone"));
        SetCaption(Close, AccountText.T("ShareDone"));
    }

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Present;
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Present;
        base.OnHide();
    }

    // A path in the home folder reads shorter as "~/...", the way desktop users know it.
    private static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal)) return "~" + path[home.TrimEnd('/').Length..];
        return path;
    }

    private static void SetCaption(Button? b, string text)
    {
        var l = b?.SceneObject.Find("Label")?.GetComponent<Label>();
        if (l != null) l.Text = text;
    }

    /// <summary>The popup on the popup layer <paramref name="layer"/>.</summary>
    public static SharePopup Build(SceneObject layer)
    {
        var card = ThemeKit.PopupCard(layer, "Share", 900, 940, fitContent: true);
        var title = AccountLook.Heading(card, "Title", "");
        var frame = ThemeKit.Panel(card, "Preview", Theme.SurfaceAlt, Theme.RadiusInput);
        frame.Add<LayoutElement>(e => { e.PreferredHeight = 620; e.MinHeight = 620; });
        // The frame's own image is the backdrop; the picture sits inside it, whole.
        var pictureObj = new SceneObject("Picture", frame);
        pictureObj.Transform.Stretch(16, 16, 16, 16);
        var picture = pictureObj.Add<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var body = ThemeKit.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 2);
        var quoteBox = ThemeKit.Panel(card, "Message", Theme.SurfaceAlt, Theme.RadiusInput);
        ThemeKit.Stack(quoteBox, 0, new RectOffset(36, 36, 28, 28));
        var quote = ThemeKit.Body(quoteBox, "Quote", "", Theme.Text, TextAlign.Left, Theme.Small);
        ThemeKit.Spacer(card, 4, 0);
        var open = ThemeKit.Button(card, "OpenFolder", AccountText.T("ShareOpenFolder"));
        var done = AccountLook.Link(card, "Done", AccountText.T("ShareDone"));
        var close = ThemeKit.Button(card, "Close", AccountText.T("ShareDone"));
        return card.Add<SharePopup>(p =>
        {
            p.Title = title;
            p.Preview = picture;
            p.Body = body;
            p.Quote = quote;
            p.OpenFolder = open;
            p.Done = done;
            p.Close = close;
            p.HideOnEsc = true;
        });
    }
}
