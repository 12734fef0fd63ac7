/*
 * Maps given coupons and couples' own templates to their tables when DuovelDb.OnModelCreating
 * calls Build. In both, the numeric Seq is the primary key and gives the order, while the string
 * Id is unique beside it.
 */
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Data;

/// <summary>The coupon tables of the model: coupons given and the couples' own templates.</summary>
internal static class CouponModel
{
    public static void Build(ModelBuilder b)
    {
        b.Entity<CouponEntity>(e =>
        {
            e.ToTable("coupons");
            e.HasKey(x => x.Seq);
            e.Property(x => x.Id).HasMaxLength(32);
            e.HasIndex(x => x.Id).IsUnique();
            // No foreign key here: the value may name a catalogue template, which has no row in
            // custom_coupon_templates.
            e.Property(x => x.TemplateId).HasMaxLength(80);
            e.Property(x => x.CategoryId).HasMaxLength(64);
            e.Property(x => x.CoupleKey).HasMaxLength(80);
            // With CoupleKey fixed, the index entries run by Seq, so a page of one couple's
            // coupons needs no sort.
            e.HasIndex(x => new { x.CoupleKey, x.Seq });
            e.Property(x => x.Reason).HasMaxLength(200);
            // Deleting either the sender or the recipient deletes the coupon for both.
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.SenderId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.RecipientId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<CustomCouponTemplateEntity>(e =>
        {
            e.ToTable("custom_coupon_templates");
            e.HasKey(x => x.Seq);
            e.Property(x => x.Id).HasMaxLength(32);
            e.HasIndex(x => x.Id).IsUnique();
            e.Property(x => x.CategoryId).HasMaxLength(64);
            e.Property(x => x.CoupleKey).HasMaxLength(80);
            e.HasIndex(x => new { x.CoupleKey, x.CategoryId });
            e.Property(x => x.Title).HasMaxLength(60);
            e.Property(x => x.Subtitle).HasMaxLength(120);
            e.Property(x => x.Terms).HasMaxLength(500);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.AuthorId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}
