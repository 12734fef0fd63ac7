using Toolkit;

namespace Duovel;

/// <summary>
/// The card decks and the partner chat in the main screen: their controllers, their screens,
/// the bottom menu's "Decks", the chat button in the launchpad's header, and where their back
/// actions lead (the launchpad).
/// </summary>
public sealed class DecksAndChat
{
    public CardController Cards { get; private set; } = null!;
    public ChatController ChatController { get; private set; } = null!;
    public DecksBuilder.Set Decks { get; private set; } = null!;
    public Chats.Chat Chat { get; private set; } = null!;
    public Toolkit.Widgets.Button ChatButton { get; private set; } = null!;

    /// <summary>Call before the app's root wakes, after the game's screens are installed.</summary>
    public static DecksAndChat Install(SceneObject root, SceneObject views, SceneObject popups, GameScreens.Set game)
    {
        Duovel.Cards.Card.ResetEvents();
        var s = new DecksAndChat();
        // The chat controller wakes before the chat screen, so its counters are current when the screen reads them.
        s.ChatController = root.Add<ChatController>();
        s.Cards = root.Add<CardController>();
        s.Decks = DecksBuilder.Build(views, popups);
        s.Chat = Chats.ChatBuilder.Build(views, out var chatBack);
        s.ChatButton = Chats.ChatButtonBuilder.Build(game.Launchpad);

        var launchpad = game.Launchpad;
        game.OnCards.AddListener(() => ViewController.Show(s.Decks.Decks));
        s.Decks.DecksBack.OnBack.AddListener(() => ViewController.Show(launchpad));
        chatBack.OnBack.AddListener(() => ViewController.Show(launchpad));
        s.ChatButton.OnClick.AddListener(() => ViewController.Show(s.Chat));
        // A visitor's heart asks for an account, as the launchpad's Play does.
        Duovel.Cards.Card.OnNoPlayer += launchpad.OnNoPlayer.Invoke;
        return s;
    }
}
