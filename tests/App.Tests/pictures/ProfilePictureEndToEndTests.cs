/*
 * Takes a picture file through the picker, the scaling, the upload and two restarts of the app,
 * and checks the picker's popup by itself for its language, its list of files and its refusals.
 * Each test has a folder of its own, which Picker hands to the controller. Picking, uploading and
 * logging in finish some frames after they are called, so the tests wait with RunUntil for a value
 * or a callback. What was sent is read from the requests recorded in the backend's Tap.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Tests.Pictures;

/// <summary>A profile picture from a file on the desktop, through the real upload, back after restarts.</summary>
[Collection("session")]
public sealed class ProfilePictureEndToEndTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly AppHarness _app;
    /// <summary>
    /// A new name for each test object, so the list in the popup holds only files this test wrote.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "duovel-pictures-" + Guid.NewGuid().ToString("N"));

    public ProfilePictureEndToEndTests(BackendFixture backend)
    {
        _backend = backend;
        // The backend is shared with other tests; without clearing, the single PUT looked for
        // below could be joined by one of theirs.
        _backend.Tap.Clear();
        _app = new AppHarness(backend.Url);
        Directory.CreateDirectory(_pictures);
    }

    public void Dispose()
    {
        // The app goes first, so that it is no longer running on the folder when that is deleted.
        _app.Dispose();
        Directory.Delete(_pictures, true);
    }

    /// <summary>
    /// Red grows from left to right and green from top to bottom, four bytes to a pixel, so a spot
    /// can be recognised again after scaling and JPEG. In a picture 2000 wide, x = 1999 gives red
    /// 1999 * 255 / 2000 = 254.
    /// </summary>
    private string WritePicture(string name, int w, int h)
    {
        var p = new Picture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                p.Pixels[i] = (byte)(x * 255 / w);
                p.Pixels[i + 1] = (byte)(y * 255 / h);
                p.Pixels[i + 2] = 128;
                p.Pixels[i + 3] = 255;
            }
        var path = Path.Combine(_pictures, name);
        PictureCodec.SavePng(p, path);
        return path;
    }

    private PickerController Picker()
    {
        var picker = new SceneObject("Picker", _app.Host.Root).Add<PickerController>(p => p.Folder = _pictures);
        _app.Host.Frame();
        return picker;
    }

    /// <summary>
    /// Needs a loaded profile, since the PIN is written into it; after a restart that is the
    /// profile the app brought back itself. Returns only once the callback has delivered a token.
    /// </summary>
    private void RefreshSession(BackendFixture.Account account)
    {
        // What the PIN screen does on a returning start: the typed PIN and the stored login type.
        DataController.playerProfile.value!.pin = account.Pin;
        AccessToken? answer = null;
        DataController.RefreshJWT(a => answer = a);
        _app.RunUntil(() => answer != null, "log-in");
    }

    [Fact]
    public void A_picture_chosen_from_a_file_is_scaled_uploaded_and_shown_again_after_a_restart()
    {
        var ann = _backend.Register("Ann");
        _app.SignIn(ann);
        var source = WritePicture("holiday.png", 2000, 1500);

        var picker = Picker();
        picker.PickImage();
        // Picking raises the count to 1 and shows the spinner before the popup is open; the count
        // must be back at 0 once the picture is in place.
        Assert.Equal(1, WebController.count);
        Assert.True(_app.Spinner.ActiveSelf);
        _app.Host.Frame(2);
        Assert.True(picker.isOpen);
        _app.Host.Drop(source);
        _app.RunUntil(() => DataController.picture != null, "picked picture");
        Assert.False(picker.isOpen);
        // The longer side is brought down to 1024 and the other follows: 1500 * 1024 / 2000 = 768.
        Assert.Equal((1024, 768), (DataController.picture!.Picture.Width, DataController.picture.Picture.Height));
        // Until the upload the profile points to a copy in the app's own folder, not to the file
        // that was dropped.
        Assert.StartsWith("file://" + _app.ProfileFolder, DataController.playerProfile.value!.profile_picture);
        _app.RunUntil(() => DataController.playerPicture.value != null, "local picture shown");
        // The clock is moved on before the count is checked, as it may fall later than the picture
        // appears.
        _app.Host.Advance(1.1);
        Assert.Equal(0, WebController.count);

        bool uploaded = false;
        DataController.UploadPicture(true, () => uploaded = true);
        // The waiting picture is taken when the upload begins, not when it ends.
        Assert.Null(DataController.picture);
        _app.RunUntil(() => uploaded, "upload");
        Assert.Equal(1024, DataController.playerPicture.value!.Picture.Width);
        // The local address is gone and the new one is not known yet; it comes with the next
        // log-in.
        Assert.Equal("", DataController.playerProfile.value!.profile_picture);

        var put = _backend.Tap.Heads.Single(h => h.Method == "PUT");
        Assert.Equal("image/jpeg", put.Headers["Content-Type"]);
        // The file itself is sent without the session's token and the app's version header; a
        // separate PATCH ending in /uploaded goes to the backend as well.
        Assert.False(put.Headers.ContainsKey("Authorization"));
        Assert.False(put.Headers.ContainsKey("X-App-Version"));
        Assert.Contains(_backend.Tap.Heads, h => h.Method == "PATCH" && h.Path.EndsWith("/uploaded", StringComparison.Ordinal));
        // A logged address may contain 'signature=' only with its value masked as '***'.
        Assert.DoesNotContain(_app.Log, l => l.Contains("signature=", StringComparison.Ordinal) && !l.Contains("signature=***", StringComparison.Ordinal));

        // A new run: the log-in brings the new address, and the picture is downloaded from it.
        _app.Restart(_backend.Url);
        // Nothing is shown right after the restart, so the picture seen later must have been
        // loaded in this run.
        Assert.Null(DataController.playerPicture.value);
        RefreshSession(ann);
        var address = DataController.playerProfile.value!.profile_picture!;
        Assert.StartsWith(_backend.Url + "/pictures/", address);
        _app.RunUntil(() => DataController.playerPicture.value != null, "picture after restart");
        var shown = DataController.playerPicture.value!.Picture;
        Assert.Equal((1024, 768), (shown.Width, shown.Height));
        // Reads the red byte of the pixel at x = 1000, y = 100. The gradient gives about 1000 *
        // 255 / 1024 = 249 there, and the range leaves room for losses from scaling and JPEG.
        Assert.InRange(shown.Pixels[(100 * 1024 + 1000) * 4], 230, 255); // the right edge is red, as drawn

        // And once more: now from its file, without a download.
        var path = new Uri(address).AbsolutePath;
        // Counted before the second restart and compared after it: the log-in runs again, yet no
        // further request for the picture may be made.
        int downloads = _backend.Tap.Heads.Count(h => h.Path == path);
        _app.Restart(_backend.Url);
        RefreshSession(ann);
        _app.RunUntil(() => DataController.playerPicture.value != null, "picture from its file");
        Assert.Equal(downloads, _backend.Tap.Heads.Count(h => h.Path == path));
        Assert.Empty(_app.Errors);
    }

    private string Text(string path) => _app.Host.Get("ImagePicker/Card/" + path).GetComponent<Label>()!.Text;

    [Fact]
    public void The_pickers_texts_are_in_the_language_of_the_app_and_follow_a_change_while_it_is_open()
    {
        var language = LocalizationManager.CurrentLanguageCode;
        try
        {
            LocalizationManager.CurrentLanguageCode = "de";
            var picker = Picker(); // the folder is empty
            // 'ChooseProfilePhoto' is a term and not a finished title, which is why the heading
            // can change while the popup is open.
            picker.Show("ChooseProfilePhoto", "out", 1024, _ => { });
            _app.Host.Frame(2);
            Assert.Equal("Wähle ein Foto von dir", Text("Title"));
            Assert.Equal("Tippe auf ein Bild oder zieh eins auf das Fenster", Text("Hint"));
            Assert.Equal($"Keine Bilder in {_pictures}. Zieh stattdessen eine Bilddatei auf das Fenster.", Text("Files/Viewport/Content/Empty"));
            Assert.Equal("Abbrechen", Text("Cancel/Label"));

            LocalizationManager.CurrentLanguageCode = "fr";
            _app.Host.Frame(2);
            Assert.Equal("Choisis une photo de toi", Text("Title"));
            Assert.Equal("Touche une image ou dépose-en une sur la fenêtre", Text("Hint"));
            Assert.StartsWith($"Aucune image dans {_pictures}.", Text("Files/Viewport/Content/Empty"));
            Assert.Equal("Annuler", Text("Cancel/Label"));
            // Closed first, because the next step opens the popup again by way of PickImage.
            picker.Cancel();

            // The profile chooser's own heading, when its screen gives none.
            LocalizationManager.CurrentLanguageCode = "sv";
            picker.PickImage();
            _app.RunUntil(() => picker.isOpen, "the chooser");
            Assert.Equal("Välj en bild", Text("Title"));
            picker.Cancel();
        }
        finally
        {
            // The language is static, so it is put back even when a check fails.
            LocalizationManager.CurrentLanguageCode = language;
        }
    }

    [Fact]
    public void The_picker_popup_lists_the_pictures_of_its_folder_and_refuses_what_does_not_decode()
    {
        WritePicture("a.png", 40, 30);
        File.WriteAllText(Path.Combine(_pictures, "b.jpg"), "not a picture");
        File.WriteAllText(Path.Combine(_pictures, "notes.txt"), "text");
        var picker = Picker();
        // 'none' means that the callback has not run; null could not say so, because cancelling
        // reports null.
        string? chosen = "none";
        picker.Show("Select Image", "out", 1024, p => chosen = p);
        _app.Host.Frame(2);
        var rows = _app.Host.Get("ImagePicker").GetComponentsInChildren<Toolkit.Widgets.Button>().Where(b => b.Name == "File").ToList();
        // Two of the three files are listed: notes.txt is left out, while b.jpg is there although
        // its content is no picture, so the list does not depend on decoding.
        Assert.Equal(2, rows.Count);

        picker.Choose(Path.Combine(_pictures, "b.jpg"));
        _app.RunUntil(() => _app.Log.Any(l => l.StartsWith("Picker: ", StringComparison.Ordinal)), "refused file");
        // A refused file must not reach the callback, and the popup stays open for another choice.
        Assert.Equal("none", chosen);
        Assert.True(picker.isOpen);
        // The refusal is said where the hint was, not only logged.
        Assert.StartsWith("b.jpg could not be read", Text("Hint"));

        _app.Host.Tap(rows[0].SceneObject);
        _app.RunUntil(() => chosen != "none", "chosen");
        // The result is a PNG in the app's folder, named after the 'out' given to Show. At 40 wide
        // it is below the limit of 1024 and keeps its size.
        Assert.Equal(Path.Combine(_app.ProfileFolder, "out.png"), chosen);
        Assert.Equal(40, PictureCodec.Load(chosen!).Width);
        Assert.False(picker.isOpen);

        picker.Show("Select Image", "out2", 1024, p => chosen = p);
        picker.Cancel();
        // Cancel reports null at once, with no frame run in between, and so replaces the path left
        // by the choice before.
        Assert.Null(chosen);
    }
}
