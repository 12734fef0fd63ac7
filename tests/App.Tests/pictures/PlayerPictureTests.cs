/*
 * Builds an avatar under the host's root and checks what PlayerPicture does to its image and its
 * initial when the profile and picture values in DataController change. Those values are static,
 * so each test sets the ones it relies on: first the profile, then the picture, and the display is
 * read right after, with no frame in between. A last short test covers Invert.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Tests.Pictures;

[Collection("session")]
public sealed class PlayerPictureTests : IDisposable
{
    private readonly AppHarness _app;
    /// <summary>
    /// The sprites are told apart by reference with Assert.Same, so the content of their pictures
    /// does not matter.
    /// </summary>
    private readonly Sprite _startup = new(new Picture(8, 8));
    private readonly Sprite _placeholder = new(new Picture(6, 6));

    public PlayerPictureTests(BackendFixture backend) => _app = new AppHarness(backend.Url);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Person, placeholder and initial are set inside the callback of Add, and a frame runs before
    /// the avatar is handed back, so that it has started with them. The 200 x 200 area placed here
    /// is the one a photo is later fitted to.
    /// </summary>
    private (PlayerPicture Picture, Image Image, Label Initial) Make(PlayerPicture.PersonType person, Sprite? startup)
    {
        var o = new SceneObject("Avatar", _app.Host.Root);
        o.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 200));
        var image = o.Add<Image>(i => i.Sprite = startup);
        var initial = new SceneObject("Initial", o).Add<Label>();
        var picture = o.Add<PlayerPicture>(p =>
        {
            p.Person = person;
            p.Placeholder = _placeholder;
            p.Initial = initial;
        });
        _app.Host.Frame();
        return (picture, image, initial);
    }

    [Fact]
    public void A_profile_without_a_picture_shows_its_colour_and_initial_when_complete()
    {
        DataController.partnerProfile.value = new UserProfile { id = "p", name = "bo", gender = "male" };
        var (_, image, initial) = Make(PlayerPicture.PersonType.Partner, _startup);
        DataController.partnerPicture.value = null;
        // The placeholder has taken the place of the start-up sprite; the gender gives the colour,
        // and the name 'bo' gives the capital 'B'.
        Assert.Same(_placeholder, image.Sprite);
        Assert.Equal(_app.Data.MaleColor, image.Color);
        Assert.Equal("B", initial.Text);

        // With an empty name there is no initial to draw, so the image turns clear and does not
        // show a colour without a letter.
        DataController.partnerProfile.value = new UserProfile { id = "p", name = "", gender = "male" };
        DataController.partnerPicture.value = null;
        Assert.Equal(Color.Clear, image.Color);
        Assert.Equal("", initial.Text);

        // 40 x 20 is twice as wide as high. To cover 200 x 200 the height becomes 200 and the
        // width 200 * 2 = 400, so the sides reach beyond the area.
        var photo = new Sprite(new Picture(40, 20));
        DataController.partnerPicture.value = photo;
        Assert.Same(photo, image.Sprite);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal("", initial.Text);
        // Fitted to cover the recorded 200 x 200 area with the picture's own aspect.
        Assert.Equal(new System.Numerics.Vector2(400, 200), image.Transform.Size);
    }

    [Fact]
    public void Without_a_profile_the_start_up_picture_shows_and_a_change_of_person_moves_the_listener()
    {
        DataController.playerProfile.value = null;
        var (picture, image, _) = Make(PlayerPicture.PersonType.Player, _startup);
        DataController.playerPicture.value = null;
        Assert.Same(_startup, image.Sprite);
        Assert.Equal(Color.Clear, image.Color);
        // Without a profile even a picture that arrives is not drawn: the start-up sprite stays,
        // and only the colour goes from clear to white.
        DataController.playerPicture.value = new Sprite(new Picture(2, 2));
        Assert.Same(_startup, image.Sprite);
        Assert.Equal(Color.White, image.Color);

        // Compared as differences, because other objects may be listening to these static values
        // as well.
        int player = DataController.playerPicture.ListenerCount, partner = DataController.partnerPicture.ListenerCount;
        picture.person = PlayerPicture.PersonType.Partner;
        Assert.Equal(player - 1, DataController.playerPicture.ListenerCount);
        Assert.Equal(partner + 1, DataController.partnerPicture.ListenerCount);
        // The value outlives the avatar, so a listener left behind would go on being called for a
        // destroyed object.
        picture.SceneObject.Destroy();
        Assert.Equal(partner, DataController.partnerPicture.ListenerCount);
    }

    [Fact]
    public void Invert_shows_its_object_exactly_when_told_not_inactive()
    {
        var o = new SceneObject("Relay", _app.Host.Root);
        var invert = o.Add<Invert>();
        invert.SetInactive(true);
        Assert.False(o.ActiveSelf);
        invert.SetInactive(false);
        Assert.True(o.ActiveSelf);
    }
}
