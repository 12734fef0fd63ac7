/*
 * Follows a share from NativeShare or MiscController to the SharePopup, the clipboard, the saved
 * picture and the desktop opener. Build makes the UI, registers the popup as ShareSheet.Current,
 * and sets the language and player whose code fills the message. Pictures go to a temporary folder
 * and process starts to a recorder. The sheet, renderer, language and profile are static, so
 * Dispose resets them after each test.
 */
using System.Numerics;
using Duovel.Model;
using Duovel.Tests.Ui;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Tests.Services;

public class ShareTests : IDisposable
{
    /// <summary>
    /// Read before Build switches to English, so that Dispose can restore it for other tests.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;
    private readonly RecordingLauncher _launcher = new();
    private readonly string _pictures = Directory.CreateTempSubdirectory("duovel-pictures-").FullName;

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        ShareSheet.Current = null;
        ShareCamera.Renderer = null;
        DataController.playerProfile.value = null;
        _launcher.Dispose();
        Directory.Delete(_pictures, true);
    }

    /// <summary>
    /// The popup is made inside the fixture's callback, and its folder is redirected before
    /// anything is shared, so no picture lands in the user's own folder. The secret_id is the code
    /// that replaces "{0}" in the message. The caller owns the returned fixture and has to dispose
    /// it.
    /// </summary>
    private (UiFixture ui, SharePopup popup) Build()
    {
        SharePopup popup = null!;
        var ui = new UiFixture(f => popup = SharePopup.Build(f.Layer.SceneObject));
        popup.PicturesFolder = _pictures;
        ShareSheet.Current = popup;
        LocalizationManager.CurrentLanguageCode = "en";
        DataController.playerProfile.value = new UserProfile { id = "me", name = "Ann", secret_id = "AB-12-CD-34" };
        return (ui, popup);
    }

    /// <summary>
    /// These are translation terms, not texts. In English they give the subject "Play Duovel with
    /// me", the title "Invite your partner" and the message with the player's code.
    /// </summary>
    private static readonly ShareMessage Invite = new("InviteShareSubject", "InviteShareTitle", "InviteShareMessage");

    [Fact]
    public void A_picture_share_saves_the_picture_copies_the_text_and_opens_its_folder_on_request()
    {
        var (ui, popup) = Build();
        using var _ = ui;
        var share = ui.Host.Root.Add<NativeShare>(s => s.Message = Invite);
        share.Share(Picture.Solid(40, 30, new Color(200, 10, 90)));
        ui.Host.Frame(40);

        Assert.Same(popup, PopupController.shown);
        var saved = popup.LastSavedPath!;
        Assert.Equal(Path.Combine(_pictures, SharePopup.SubFolder), Path.GetDirectoryName(saved));
        // Reading the file back checks its size and a pixel, so an empty or damaged file would not
        // pass.
        var back = PictureCodec.Load(saved);
        Assert.Equal((40, 30), (back.Width, back.Height));
        Assert.Equal(new Color(200, 10, 90), back.GetPixel(5, 5));
        // The cache copy went with the move; nothing piles up in the profile.
        Assert.Empty(Directory.GetFiles(AppPaths.temporaryCachePath));
        Assert.Equal("Let's play Duovel together! My code: AB-12-CD-34", ui.Host.Clipboard.GetText());
        Assert.Equal("Play Duovel with me", ShareSheet.Last!.Subject);
        Assert.Equal("image/png", ShareSheet.Last.MimeType);
        Assert.True(ui.Host.IsVisible("Invite your partner"));
        Assert.True(ui.Host.IsVisible(saved));
        Assert.NotNull(popup.Preview!.Sprite);

        ui.Host.Tap(popup.OpenFolder!.SceneObject);
        Assert.Equal(new[] { Path.GetDirectoryName(saved)! }, _launcher.Started.Single().Arguments);
        // A desktop without a file manager: the popup says where the picture is instead.
        _launcher.Fail = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        // Started.Single() was checked before this tap; the failing start adds no entry, and the
        // popup has to show the folder's path itself.
        ui.Host.Tap(popup.OpenFolder.SceneObject);
        Assert.True(ui.Host.IsVisible("The folder could not be opened here. The picture is in " + Path.GetDirectoryName(saved)));
        _launcher.Fail = null;

        // A second share in the same second gets a name of its own.
        share.Share(PictureCodec.EncodePng(Picture.Solid(4, 4, Color.White)));
        ui.Host.Frame(40);
        Assert.NotEqual(saved, popup.LastSavedPath);
        // Two files show that the second share did not overwrite the first. This share hands over
        // encoded PNG bytes, while the first handed over a Picture.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(saved)!).Length);

        ui.Host.Press(Key.Escape);
        ui.Host.Frame(40);
        Assert.False(PopupController.isActive);
    }

    [Fact]
    public void A_text_share_copies_and_quotes_the_text_and_follows_the_language()
    {
        var (ui, popup) = Build();
        using var _ = ui;
        // Shares a message without a picture, so the popup has no path to show, and its folder
        // button and preview have to be hidden.
        MiscController.NativeShare(Invite);
        ui.Host.Frame(40);
        Assert.Null(popup.LastSavedPath);
        Assert.False(popup.OpenFolder!.SceneObject.ActiveSelf);
        // The preview's parent is what gets switched off, so whatever surrounds the picture
        // disappears with it.
        Assert.False(popup.Preview!.SceneObject.Parent!.ActiveSelf);
        Assert.Equal("Let's play Duovel together! My code: AB-12-CD-34", ui.Host.Clipboard.GetText());
        Assert.True(ui.Host.IsVisible("The message is copied"));
        Assert.True(ui.Host.IsVisible("Let's play Duovel together! My code: AB-12-CD-34"));

        LocalizationManager.CurrentLanguageCode = "de";
        // The popup is still open: its texts have to change with the language within one frame,
        // without being shown again.
        ui.Host.Frame();
        Assert.True(ui.Host.IsVisible("Die Nachricht ist kopiert"));
        Assert.False(popup.Done!.SceneObject.ActiveSelf);
        ui.Host.Tap(popup.Close!.SceneObject);
        ui.Host.Frame(40);
        Assert.False(PopupController.isActive);

        // A message without "{0}" is its translation unchanged; "{0}" may come more than once.
        LocalizationManager.CurrentLanguageCode = "en";
        Assert.Equal("Play Duovel with me", new ShareMessage("", "", "InviteShareSubject").GetText());
        // A null code leaves nothing in place of "{0}", so the text ends right after "My code: ".
        Assert.Equal("Let's play Duovel together! My code: ", new ShareMessage("", "", "InviteShareMessage").GetText(null));

        // A sheet that went with its screens: the next share falls back to the clipboard.
        popup.SceneObject.Destroy();
        ui.Host.Frame();
        // The clipboard still holds this same message from the first share. Without clearing it
        // the last check would pass even if nothing were copied.
        ui.Host.Clipboard.SetText("");
        MiscController.NativeShare(Invite);
        // The share also has to drop the reference to the destroyed popup, not just skip it.
        Assert.Null(ShareSheet.Current);
        Assert.Equal("Let's play Duovel together! My code: AB-12-CD-34", ui.Host.Clipboard.GetText());
    }

    [Fact]
    public void A_picture_that_cannot_be_saved_still_shares_the_text_and_says_why()
    {
        var (ui, popup) = Build();
        using var _ = ui;
        // The Pictures folder is a file: no folder can be made below it.
        var blocker = Path.Combine(_pictures, "blocked");
        File.WriteAllText(blocker, "");
        // Any attempt to create the share folder below a plain file fails in the file system,
        // which gives a real error without depending on permissions.
        popup.PicturesFolder = blocker;
        ui.Host.Root.Add<NativeShare>(s => s.Message = Invite).Share(Picture.Solid(8, 8, Color.White));
        ui.Host.Frame(40);
        Assert.Null(popup.LastSavedPath);
        Assert.NotNull(popup.LastError);
        Assert.True(ui.Host.IsVisible("could not be saved"));
        Assert.False(popup.OpenFolder!.SceneObject.ActiveSelf);
        // The text has to reach the clipboard although saving failed, so the failure may not end
        // the share early.
        Assert.Equal("Let's play Duovel together! My code: AB-12-CD-34", ui.Host.Clipboard.GetText());
    }

    [Fact]
    public void The_camera_renders_its_target_from_its_own_corner_and_without_a_renderer_the_text_goes_alone()
    {
        var (ui, popup) = Build();
        using var _ = ui;
        // A card laid out below the visible canvas, as a share-only capture is.
        var card = new SceneObject("Card", ui.Host.Root);
        // The card sits at (50, 2500) on the canvas and the dot at (20, 30) inside it. A render
        // that kept canvas positions would put the dot at (70, 2530) instead of (20, 30).
        card.Transform.Place(new Vector2(0, 0), new Vector2(300, 200), new Vector2(50, 2500), pivot: new Vector2(0, 0));
        card.Add<Image>(i => i.Color = Color.White);
        var dot = new SceneObject("Dot", card);
        dot.Transform.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 30), pivot: new Vector2(0, 0));
        dot.Add<Image>(i => i.Color = new Color(1, 2, 3));
        var camera = card.Add<ShareCamera>(c => c.Scale = 2);
        var share = ui.Host.Root.Add<NativeShare>(s => { s.Camera = camera; s.Message = Invite; });
        ui.Host.Frame();

        // No renderer is set yet, so the camera yields no picture and the share goes on with the
        // text alone.
        share.Share();
        ui.Host.Frame(40);
        Assert.False(ShareSheet.Last!.HasFile);
        Assert.Null(popup.LastSavedPath);
        Assert.Equal("Let's play Duovel together! My code: AB-12-CD-34", ui.Host.Clipboard.GetText());

        (Vector2 size, float scale, Vector2 dotAt)? seen = null;
        ShareCamera.Renderer = (list, size, scale) =>
        {
            // Item 0 is the card's own image and item 1 the dot, since a parent is drawn before
            // its children. The item's transform is applied to its corner to get the position
            // within the picture.
            var c = list.Items[1];
            seen = (size, scale, Vector2.Transform(new Vector2(c.Rect.X, c.Rect.Y), c.Transform));
            return Picture.Solid((int)(size.X * scale), (int)(size.Y * scale), new Color(9, 9, 9));
        };
        share.Share();
        ui.Host.Frame(40);
        // Size and position arrive unscaled, with the scale beside them. The renderer multiplies:
        // 300 x 200 at scale 2 gives the 600 x 400 picture checked below.
        Assert.Equal((new Vector2(300, 200), 2f, new Vector2(20, 30)), seen);
        var saved = PictureCodec.Load(popup.LastSavedPath!);
        Assert.Equal((600, 400), (saved.Width, saved.Height));

        // What a card's layout places is placed for the picture at once, without waiting a frame.
        var column = new SceneObject("Column", card);
        column.Transform.Stretch();
        ThemeKit.Stack(column, 0);
        // Stacked with no gap, the first row takes 0 to 70, so the second has to start at 70.
        // Before the layout has run, it would not be there yet.
        foreach (var h in new[] { 70f, 10f })
        {
            var row = new SceneObject("Row", column);
            row.Add<Toolkit.Layout.LayoutElement>(e => { e.PreferredHeight = h; e.MinHeight = h; });
            row.Add<Image>(i => i.Color = Color.Black);
        }
        Vector2? second = null;
        ShareCamera.Renderer = (list, size, scale) =>
        {
            // The second row was added last, so its image is the last item drawn.
            var c = list.Items[^1];
            second = Vector2.Transform(new Vector2(c.Rect.X, c.Rect.Y), c.Transform);
            // A renderer may hand back no picture, and Render has to cope with that.
            return null;
        };
        // Called with no Frame after the rows were added, so Render itself has to bring the layout
        // up to date before it collects the items.
        camera.Render();
        Assert.Equal(new Vector2(0, 70), second);
    }

    [Fact]
    public void The_support_mail_and_the_pages_open_through_the_opener()
    {
        var (ui, _) = Build();
        using var __ = ui;
        var misc = ui.Host.Root.Add<MiscController>(m => { m.SupportEmail = "help@duovel.app"; m.FAQUrl = "https://duovel.app/faq"; m.TwitterUrl = "javascript:alert(1)"; });
        misc.OnInspire();
        misc.OnFAQ();
        misc.OnTwitter();
        // Two starts for three calls: the javascript address of OnTwitter is refused by the
        // opener. The subject is escaped as a whole, down to "%21" for the exclamation mark.
        Assert.Equal(new[] { "mailto:help@duovel.app?subject=I%20have%20an%20idea%20for%20a%20new%20pack%21", "https://duovel.app/faq" },
            _launcher.Started.Select(s => s.Arguments.Single()));
        // The plus sign has to become "%2B"; left as it is, some readers of a query would take it
        // for a space.
        Assert.Equal("a%20b%20%2B%20c", MiscController.EscapeURL("a b + c"));
    }
}
