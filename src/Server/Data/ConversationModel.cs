using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Data;

/// <summary>The tables of the conversations: one conversation per starter and couple, and its answers.</summary>
internal static class ConversationModel
{
    public static void Configure(ModelBuilder b)
    {
        b.Entity<ConversationEntity>(e =>
        {
            e.ToTable("conversations");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.StarterId).HasMaxLength(64);
            e.Property(x => x.CoupleKey).HasMaxLength(80);
            // The unique index is what turns a second opening of a starter into 409, also between nodes.
            e.HasIndex(x => new { x.CoupleKey, x.StarterId }).IsUnique();
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.FromUserId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.ToUserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<ConversationAnswerEntity>(e =>
        {
            e.ToTable("conversation_answers");
            e.HasKey(x => x.Seq);
            e.Property(x => x.Id).HasMaxLength(32);
            e.HasIndex(x => x.Id).IsUnique();
            e.Property(x => x.Message).HasMaxLength(2000);
            e.HasIndex(x => new { x.ConversationId, x.Seq });
            e.HasIndex(x => new { x.ToUserId, x.Read });
            e.HasOne<ConversationEntity>().WithMany().HasForeignKey(x => x.ConversationId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}
