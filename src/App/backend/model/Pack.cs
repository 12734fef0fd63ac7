using Toolkit;

namespace Duovel.Model;

/// <summary>One entry of the pack catalogue.</summary>
public class Pack
{
    public bool active;
    public string? id;
    public int order;
    public string? title;
    public string? description;
    public int number_of_questions;
    public string? badge;
    public string? image_landscape;
    public string? image_square;
    public string? color;
    public string? active_at;

    public Color Color => ModelParse.ColorOrWhite(color);

    /// <summary>How long until the pack becomes available; zero when the date does not parse.</summary>
    public TimeSpan activeIn => ModelParse.UntilUniversal(active_at);

    public bool isComingSoon => activeIn > TimeSpan.Zero;

    public Game? game => ModelLinks.GameOfPack(id);

    public GameState state => game?.gameState ?? GameState.unknown;
}

public class Packs : List<Pack>
{
    public Packs()
    {
    }

    public Packs(IEnumerable<Pack> items) : base(items)
    {
    }
}
