using System.Collections;
using System.Numerics;
using Duovel;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Text;
using Toolkit.Widgets;

/// <summary>
/// The scanner the QR service reads codes from. A desktop has no camera to point at a phone, so
/// this stand-in takes the picture of a code another way: a picture file dropped onto the window,
/// the clipboard (the path of a picture file, or the code's text itself), or a picture chosen in
/// the picture picker. Each picture becomes <see cref="cameraTexture"/> and goes to
/// <see cref="OnActionPicture"/>; closing the scanner calls <see cref="OnActionClose"/>.
/// </summary>
public class DeviceCameraController : Component
{
    public Picture? cameraTexture;
    public Button? buttonClose;
    public Button? buttonPaste;
    public Button? buttonPick;
    public Action? OnActionClose;

    /// <summary>A picture to read a code from.</summary>
    public Action<Picture>? OnActionPicture;

    /// <summary>A code that arrived as text (pasted), already read.</summary>
    public Action<string>? OnActionText;

    public bool isPlay;
    public bool isCorrected;
    public float screenVideoRatio = 1f;

    /// <summary>The preview that shows the last picture (the child named "CameraPlane").</summary>
    public Image? cameraPlane;

    public Label? Hint;
    public ImagePicker? Picker;

    // The hint's terms; the hint shows in the current language and follows a change of it.
    public string HintTerm = "CameraHint";
    public string NoCodeTerm = "CameraNoCode";
    public string EmptyClipboardTerm = "CameraEmptyClipboard";

    public string HintText => AccountText.T(HintTerm);
    public string NoCodeText => AccountText.T(NoCodeTerm);
    public string EmptyClipboardText => AccountText.T(EmptyClipboardTerm);

    private string _hintTerm = "";
    private bool _hintError;

    private bool _subscribed;

    public bool isPlaying => isPlay;

    public float getScreenVideoRatio() => screenVideoRatio;

    protected override void Awake()
    {
        buttonClose?.OnClick.AddListener(() => OnActionClose?.Invoke());
        buttonPaste?.OnClick.AddListener(Paste);
        buttonPick?.OnClick.AddListener(Pick);
        cameraPlane ??= SceneObject.FindDeep("CameraPlane")?.GetComponent<Image>();
    }

    /// <summary>Opens the scanner over everything else.</summary>
    public void StartWork()
    {
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        isPlay = true;
        isCorrected = true;
        cameraTexture = null;
        if (cameraPlane != null) cameraPlane.SceneObject.SetActive(false);
        SetHint(HintTerm, false);
        if (!_subscribed && Scene != null)
        {
            Scene.Events.FilesDropped += OnFilesDropped;
            _subscribed = true;
        }
    }

    public void StopWork()
    {
        isPlay = false;
        Unsubscribe();
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
    }

    protected override void OnHide()
    {
        isPlay = false;
        Unsubscribe();
        LocalizationManager.OnLocalizeEvent -= RefreshHint;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        if (Scene != null) Scene.Events.FilesDropped -= OnFilesDropped;
        _subscribed = false;
    }

    /// <summary>Tells the user that the last picture held no code; the scanner stays open.</summary>
    public void ShowNoCode() => SetHint(NoCodeTerm, true);

    private void SetHint(string term, bool error)
    {
        _hintTerm = term;
        _hintError = error;
        RefreshHint();
    }

    private void RefreshHint()
    {
        if (Hint == null) return;
        Hint.Text = _hintTerm.Length == 0 ? "" : AccountText.T(_hintTerm);
        Hint.Color = _hintError ? Theme.Error : Color.White.WithAlpha((byte)220);
    }

    protected override void OnShow() => LocalizationManager.OnLocalizeEvent += RefreshHint;


    private void OnFilesDropped(IReadOnlyList<string> files)
    {
        if (!isPlay) return;
        var first = files.FirstOrDefault(ImagePicker.IsPictureFile) ?? files.FirstOrDefault();
        if (first != null) TakeFile(first);
    }

    /// <summary>Reads a picture file as if the camera had seen it.</summary>
    public void TakeFile(string path)
    {
        if (!isPlay) return;
        StartRoutine(LoadFile(path));
    }

    /// <summary>Takes a picture as if the camera had seen it.</summary>
    public void TakePicture(Picture picture)
    {
        if (!isPlay) return;
        cameraTexture = picture;
        if (cameraPlane != null)
        {
            cameraPlane.Sprite = new Sprite(picture);
            cameraPlane.Color = Color.White;
            cameraPlane.SceneObject.SetActive(true);
        }
        OnActionPicture?.Invoke(picture);
    }

    private IEnumerator LoadFile(string path)
    {
        var work = Task.Run(() => PictureCodec.Load(path));
        yield return new WaitForTask(work);
        if (!work.IsCompletedSuccessfully)
        {
            ShowNoCode();
            yield break;
        }
        TakePicture(work.Result);
    }

    /// <summary>The clipboard: a picture file's path, or the code's own text.</summary>
    public void Paste()
    {
        if (!isPlay) return;
        var clip = (Scene?.Events.Clipboard.GetText() ?? "").Trim().Trim('"');
        if (clip.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) clip = Uri.UnescapeDataString(clip[7..]);
        if (clip.Length == 0)
        {
            SetHint(EmptyClipboardTerm, true);
            return;
        }
        if (ImagePicker.IsPictureFile(clip) && File.Exists(clip))
        {
            TakeFile(clip);
            return;
        }
        OnActionText?.Invoke(clip);
    }

    /// <summary>Opens the picture picker; a chosen picture is read like a dropped one.</summary>
    public void Pick()
    {
        if (!isPlay) return;
        var picker = Picker ??= SceneObject.GetComponent<ImagePicker>() ?? SceneObject.AddComponent<ImagePicker>();
        picker.Show("ChooseCodePicture", Guid.NewGuid().ToString("N"), 1024, path =>
        {
            if (path != null) TakeFile(path);
        });
    }

    /// <summary>The scanner in the app's look: a dark full-screen layer with a viewfinder and three actions.</summary>
    public static DeviceCameraController Build(SceneObject parent)
    {
        var root = new SceneObject("DeviceCamera", parent);
        root.SetActive(false);
        root.Transform.Stretch();
        root.Add<Image>(i => i.Color = new Color(24, 16, 40));

        var title = AccountText.Localize(ThemeKit.Text(root, "Title", "", Theme.Title, Color.White, FontWeight.Bold, TextAlign.Center), "ScanTitle");
        title.Transform.TopStretch(90, 200, Theme.Margin, Theme.Margin);
        AccountText.FitOneLine(title);

        var finder = new SceneObject("Viewfinder", root);
        finder.Transform.Place(new Vector2(0.5f, 0), new Vector2(720, 720), new Vector2(0, 360), new Vector2(0.5f, 0));
        finder.Add<Image>(i => { i.Color = Color.White.WithAlpha((byte)24); i.Radius = Theme.RadiusCard; });
        var ring = ThemeKit.Panel(finder, "Ring", Theme.Primary, Theme.RadiusCard);
        ring.Transform.Stretch();
        ring.GetComponent<Image>()!.Outline = 8;
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var plane = new SceneObject("CameraPlane", finder);
        plane.Transform.Stretch(40, 40, 40, 40);
        var planeImage = plane.Add<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        plane.SetActive(false);
        var glyph = ThemeKit.Text(finder, "Glyph", "\u25A3", 260, Color.White.WithAlpha((byte)60), FontWeight.Regular, TextAlign.Center);
        glyph.VerticalAlign = TextVerticalAlign.Middle;
        glyph.Transform.Stretch();

        var hint = ThemeKit.Text(root, "Hint", "", Theme.Body, Color.White, FontWeight.Regular, TextAlign.Center);
        hint.Transform.TopStretch(130, 1120, Theme.Margin + 40, Theme.Margin + 40);
        AccountText.FitBox(hint);

        var paste = AccountText.Localize(ThemeKit.Button(root, "Paste", "Paste from clipboard", ButtonStyle.Primary), "PasteFromClipboard");
        paste.Transform.BottomStretch(Theme.ButtonHeight, 420, Theme.Margin + 60, Theme.Margin + 60);
        var pick = AccountText.Localize(ThemeKit.Button(root, "Pick", "Choose a picture", ButtonStyle.Secondary), "ChoosePicture");
        pick.Transform.BottomStretch(Theme.ButtonHeight, 270, Theme.Margin + 60, Theme.Margin + 60);
        var close = AccountText.Localize(ThemeKit.Button(root, "Close", "Close", ButtonStyle.Ghost), "Close");
        close.Transform.BottomStretch(Theme.ButtonHeight, 120, Theme.Margin + 60, Theme.Margin + 60);
        close.SceneObject.Find("Label")!.GetComponent<Label>()!.Color = Color.White;
        BackNav.Press(close);

        return root.Add<DeviceCameraController>(c =>
        {
            c.buttonClose = close;
            c.buttonPaste = paste;
            c.buttonPick = pick;
            c.cameraPlane = planeImage;
            c.Hint = hint;
        });
    }
}
