/*
 * Draws one person's picture in an image and follows its changes. Start-up lets the base record
 * the image's own sprite, then sets the person, which subscribes SetSprite to that person's
 * picture in DataController. Each call weighs picture against profile and draws through the base
 * class, which also refits the image.
 */
using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// The profile picture of the player or the partner; without one, the placeholder in the
/// person's colour with their initial.
/// </summary>
public class PlayerPicture : MatchAspect
{
    public enum PersonType
    {
        Player = 0,
        Partner = 1,
    }

    public PersonType Person;
    public Sprite? Placeholder;
    public Label? Initial;

    private PersonType _person;
    private WebSprite? _listening;

    public PersonType person
    {
        get => _person;
        set
        {
            // Dropping both subscriptions first keeps the previous person's picture from still
            // driving this image.
            ClearHandlers();
            // Set before listening, because SetSprite reads it to choose the profile.
            _person = value;
            _listening = value == PersonType.Player ? DataController.playerPicture : DataController.partnerPicture;
            _listening.AddListener(SetSprite);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        person = Person;
    }

    public override void SetSprite(Sprite? picture)
    {
        var image = GetComponent<Image>();
        var profile = (_person == PersonType.Player ? DataController.playerProfile : DataController.partnerProfile).value;
        if (profile == null)
        {
            // Without a profile the given picture is not drawn; it only decides whether the
            // start-up sprite is visible.
            ShowImage(image, sprite, picture != null ? Color.White : Color.Clear);
            SetInitial("");
        }
        else if (picture != null)
        {
            ShowImage(image, picture, Color.White);
            SetInitial("");
        }
        else
        {
            // Both are required: a named profile with unknown sex gets a transparent placeholder
            // and no initial.
            bool known = profile.sex != Sex.unknown && !string.IsNullOrEmpty(profile.name);
            ShowImage(image, Placeholder, known ? profile.color : Color.Clear);
            SetInitial(known ? profile.initial : "");
        }
    }

    private void ShowImage(Image? image, Sprite? shown, Color color)
    {
        if (image != null) image.Color = color;
        // Calling the override here would recurse without end.
        base.SetSprite(shown);
    }

    private void SetInitial(string text)
    {
        if (Initial != null) Initial.Text = text;
    }

    /// <summary>Stops listening to both pictures.</summary>
    public void ClearHandlers()
    {
        DataController.playerPicture.RemoveListener(SetSprite);
        DataController.partnerPicture.RemoveListener(SetSprite);
        _listening = null;
    }

    protected override void OnDestroy() => ClearHandlers();
}
