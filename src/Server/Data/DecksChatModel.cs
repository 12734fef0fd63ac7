/*
 * Maps favourite cards and chat messages, and gives DuovelDb their sets as extension methods,
 * since it has no such properties itself. DuovelDb.OnModelCreating calls Configure while the model
 * is built.
 */
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Data;

/// <summary>The tables of the card favourites and the partner chat.</summary>
internal static class DecksChatModel
{
    /// <summary>
    /// PostgreSQL refuses a longer text on saving, but SQLite does not enforce column lengths, so a
    /// check has to come before the save.
    /// </summary>
    public const int MaxMessage = 2000;

    public static DbSet<FavouriteCardEntity> FavouriteCards(this DuovelDb db) => db.Set<FavouriteCardEntity>();

    public static DbSet<ChatMessageEntity> ChatMessages(this DuovelDb db) => db.Set<ChatMessageEntity>();

    public static void Configure(ModelBuilder b)
    {
        b.Entity<FavouriteCardEntity>(e =>
        {
            e.ToTable("favourite_cards");
            e.HasKey(x => x.Id);
            e.Property(x => x.DeckId).HasMaxLength(64);
            e.Property(x => x.CardId).HasMaxLength(80);
            // One entry per card and user: a second add answers the first entry.
            e.HasIndex(x => new { x.UserId, x.DeckId, x.CardId }).IsUnique();
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<ChatMessageEntity>(e =>
        {
            e.ToTable("chat_messages");
            e.HasKey(x => x.Id);
            e.Property(x => x.CoupleKey).HasMaxLength(80);
            e.Property(x => x.Text).HasMaxLength(MaxMessage);
            // Id follows CoupleKey so that one couple's messages can be read in id order straight
            // from the index.
            e.HasIndex(x => new { x.CoupleKey, x.Id });
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.FromUserId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.ToUserId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}
