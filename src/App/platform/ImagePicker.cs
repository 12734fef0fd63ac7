using System.Collections;
using System.Numerics;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The desktop's stand-in for a phone's photo-gallery picker: a small popup that lists the
/// pictures of a folder, or takes a picture file dropped onto the window. The chosen file is
/// decoded, scaled down to the largest size asked for and written as a new PNG in the profile
/// folder; the caller gets that file's path (only ever a picture we decoded ourselves), or nothing
/// when the user cancels. Its texts are terms and follow a change of language while it is open.
/// </summary>
public class ImagePicker : Component
{
    /// <summary>The folder whose pictures the popup lists; the user's pictures folder by default.</summary>
    public string? Folder;

    /// <summary>The most files listed.</summary>
    public int MaxFiles = 60;

    private SceneObject? _popup;
    private Action<string?>? _onPicked;
    private int _maxSize;
    private string _outputName = "";
    private bool _busy;
    private Label? _hint;
    private Label? _empty;
    private string? _unreadable;

    public bool isOpen => _popup != null;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public static bool IsPictureFile(string path) =>
        Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    public string PicturesFolder()
    {
        if (!string.IsNullOrEmpty(Folder)) return Folder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>
    /// Opens the popup headed by the term <paramref name="titleTerm"/>; <paramref name="onPicked"/>
    /// gets the written file's path, or none when cancelled.
    /// </summary>
    public void Show(string titleTerm, string outputFileName, int maxSize, Action<string?> onPicked)
    {
        Close();
        _onPicked = onPicked;
        _maxSize = maxSize;
        _outputName = outputFileName;
        _popup = BuildPopup(titleTerm);
        if (Scene != null) Scene.Events.FilesDropped += OnFilesDropped;
        LocalizationManager.OnLocalizeEvent += Relabel;
    }

    /// <summary>Takes the file as the user's choice (a tap on a row, a drop on the window).</summary>
    public void Choose(string path)
    {
        if (_busy || _onPicked == null) return;
        _busy = true;
        StartRoutine(Prepare(path));
    }

    public void Cancel()
    {
        var callback = _onPicked;
        Close();
        callback?.Invoke(null);
    }

    private void Close()
    {
        if (Scene != null) Scene.Events.FilesDropped -= OnFilesDropped;
        LocalizationManager.OnLocalizeEvent -= Relabel;
        _popup?.Destroy();
        _popup = null;
        _hint = _empty = null;
        _unreadable = null;
        _onPicked = null;
        _busy = false;
    }

    protected override void OnHide() => Close();

    private void OnFilesDropped(IReadOnlyList<string> files)
    {
        var first = files.FirstOrDefault(IsPictureFile);
        if (first != null) Choose(first);
    }

    private IEnumerator Prepare(string path)
    {
        var output = Path.Combine(AppPaths.persistentDataPath, _outputName + ".png");
        int maxSize = _maxSize;
        var work = Task.Run(() =>
        {
            var picture = PictureCodec.Load(path);
            if (maxSize > 0) picture = PictureCodec.Fit(picture, maxSize, maxSize);
            AtomicFile.Write(output, PictureCodec.EncodePng(picture));
            return output;
        });
        yield return new WaitForTask(work);
        var callback = _onPicked;
        if (!work.IsCompletedSuccessfully)
        {
            // Not a picture we can read: say so and keep the popup open for another choice.
            _busy = false;
            _unreadable = Path.GetFileName(path);
            Relabel();
            DataController.Log("Picker: " + work.Exception?.GetBaseException().Message);
            yield break;
        }
        Close();
        callback?.Invoke(work.Result);
    }

    private List<string> ListPictures()
    {
        try
        {
            return Directory.EnumerateFiles(PicturesFolder()).Where(IsPictureFile)
                .OrderBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase).Take(MaxFiles).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new List<string>();
        }
    }

    // The texts that carry a value (the folder, a file name) are written anew in the new language;
    // the plain ones have their own Localize.
    private void Relabel()
    {
        if (_hint != null)
        {
            _hint.Text = _unreadable == null ? AccountText.T("PickerHint") : AccountText.T("PickerUnreadable", ("FILE", _unreadable));
            _hint.Color = _unreadable == null ? Theme.TextMuted : Theme.Error;
        }
        if (_empty != null) _empty.Text = AccountText.T("PickerEmpty", ("FOLDER", DataExport.Shown(PicturesFolder())));
    }

    private SceneObject BuildPopup(string titleTerm)
    {
        var root = Scene?.Root ?? SceneObject;
        var popup = new SceneObject("ImagePicker", root);
        popup.Transform.Stretch();
        popup.Add<Image>(i => i.Color = Theme.Scrim);

        var card = ThemeKit.Card(popup, "Card");
        card.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1300));

        var heading = ThemeKit.Text(card, "Title", "", Theme.Heading, weight: Toolkit.Text.FontWeight.Bold, align: Toolkit.Text.TextAlign.Center);
        heading.Transform.TopStretch(90, 40, 40, 40);
        AccountText.Localize(heading, titleTerm);
        _hint = ThemeKit.Text(card, "Hint", "", Theme.Small, Theme.TextMuted, align: Toolkit.Text.TextAlign.Center);
        _hint.Transform.TopStretch(60, 140, 40, 40);
        _hint.Wrap = true;
        AccountText.FitBox(_hint);

        var list = ThemeKit.ScrollList(card, "Files", 12);
        list.SceneObject.Transform.Stretch(40, 220, 40, 180);
        var content = list.SceneObject.Find("Viewport/Content")!;
        var files = ListPictures();
        if (files.Count == 0)
        {
            _empty = ThemeKit.Text(content, "Empty", "", Theme.Small, Theme.TextMuted, align: Toolkit.Text.TextAlign.Center);
            _empty.Wrap = true;
        }
        foreach (var file in files)
        {
            var row = ThemeKit.Button(content, "File", Path.GetFileName(file), ButtonStyle.Outline, 100);
            var chosen = file;
            row.OnClick.AddListener(() => Choose(chosen));
        }

        var cancel = AccountText.Localize(ThemeKit.Button(card, "Cancel", "", ButtonStyle.Ghost), "Cancel");
        cancel.SceneObject.Transform.BottomStretch(Theme.ButtonHeight, 40, 40, 40);
        cancel.OnClick.AddListener(Cancel);
        BackNav.Press(cancel);
        Relabel();
        return popup;
    }
}
