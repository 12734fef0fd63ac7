namespace Duovel.Server.Data.Entities;

/// <summary>A card one user keeps among the favourites of its deck.</summary>
public sealed class FavouriteCardEntity
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public string DeckId { get; set; } = "";
    public string CardId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}
