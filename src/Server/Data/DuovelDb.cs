/*
 * Defines the database schema through EF Core: tables, keys, lengths, indexes and what a deletion
 * takes along. EF Core runs OnModelCreating once per context type and caches the result, so
 * nothing in it may depend on a single instance. The method maps accounts, games, pictures and
 * push itself, then passes the same builder to CouponModel, ConversationModel and DecksChatModel.
 * Relations are declared without navigation properties, so queries join on the id columns. A
 * schema change needs a migration for both engines.
 */
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Data;

/// <summary>
/// The one model of the service. Each database engine has a subclass of its own
/// (<see cref="SqliteDuovelDb"/>, <see cref="PostgresDuovelDb"/>) so each keeps its own migrations.
/// Coupons, decks, chat and conversations add their tables here when they come.
/// </summary>
public abstract class DuovelDb(DbContextOptions options) : DbContext(options)
{
    /// <summary>
    /// The sets come from Set&lt;T&gt;() on access, so there is no setter for EF Core to fill.
    /// </summary>
    public DbSet<UserEntity> Users => Set<UserEntity>();
    public DbSet<AccessTokenEntity> AccessTokens => Set<AccessTokenEntity>();
    public DbSet<ConnectionEntity> Connections => Set<ConnectionEntity>();
    public DbSet<GameEntity> Games => Set<GameEntity>();
    public DbSet<GameAnswerEntity> GameAnswers => Set<GameAnswerEntity>();
    public DbSet<UploadEntity> Uploads => Set<UploadEntity>();
    public DbSet<PictureEntity> Pictures => Set<PictureEntity>();
    public DbSet<PushDeviceEntity> PushDevices => Set<PushDeviceEntity>();
    public DbSet<PushTopicEntity> PushTopics => Set<PushTopicEntity>();
    public DbSet<PushMessageEntity> PushMessages => Set<PushMessageEntity>();
    public DbSet<RecoveryEntity> Recoveries => Set<RecoveryEntity>();
    public DbSet<PackAnnouncementEntity> PackAnnouncements => Set<PackAnnouncementEntity>();
    public DbSet<SocialLoginEntity> SocialLogins => Set<SocialLoginEntity>();
    public DbSet<PinAttemptEntity> PinAttempts => Set<PinAttemptEntity>();
    public DbSet<ConversationEntity> Conversations => Set<ConversationEntity>();
    public DbSet<ConversationAnswerEntity> ConversationAnswers => Set<ConversationAnswerEntity>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<UserEntity>(e =>
        {
            e.ToTable("users");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.Email).HasMaxLength(254);
            e.HasIndex(x => x.Email).IsUnique();
            e.Property(x => x.Name).HasMaxLength(100);
            e.Property(x => x.Gender).HasMaxLength(16);
            e.Property(x => x.SecretId).HasMaxLength(11);
            e.HasIndex(x => x.SecretId).IsUnique();
            e.Property(x => x.PinHash).HasMaxLength(200);
            e.Property(x => x.SocialId).HasMaxLength(200);
            // As long as the key of pictures, but with no foreign key, so the database does not
            // check that the picture exists.
            e.Property(x => x.ProfilePictureId).HasMaxLength(64);
        });
        b.Entity<AccessTokenEntity>(e =>
        {
            e.ToTable("access_tokens");
            e.HasKey(x => x.Hash);
            // A SHA-256 written in hex takes exactly 64 characters: 32 bytes at two digits each.
            e.Property(x => x.Hash).HasMaxLength(64);
            // The key leads from a token to its user; this index leads from a user to the
            // sessions, which the cascade below also needs.
            e.HasIndex(x => x.UserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<ConnectionEntity>(e =>
        {
            e.ToTable("connections");
            e.HasKey(x => x.Id);
            // Unique per direction only: a row from A to B does not prevent one from B to A.
            e.HasIndex(x => new { x.FromUserId, x.ToUserId }).IsUnique();
            // The index above starts with FromUserId, so it cannot serve a search by ToUserId
            // alone.
            e.HasIndex(x => x.ToUserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.FromUserId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.ToUserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<GameEntity>(e =>
        {
            e.ToTable("games");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.PackId).HasMaxLength(64);
            // Holds two user ids of up to 32 characters, 64 together, and leaves 16 for whatever
            // joins them.
            e.Property(x => x.CoupleKey).HasMaxLength(80);
            // One game per couple and pack, whoever challenges. If two nodes insert the same pair
            // at once, the later insert fails in the database.
            e.HasIndex(x => new { x.CoupleKey, x.PackId }).IsUnique();
            e.Property(x => x.WinnerPrize).HasMaxLength(500);
            // Deleting either player deletes the game, and through its own cascade the game's
            // answers.
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.ChallengerId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.PartnerId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<GameAnswerEntity>(e =>
        {
            e.ToTable("game_answers");
            e.HasKey(x => x.Id);
            e.Property(x => x.QuestionId).HasMaxLength(80);
            e.Property(x => x.AnswerId).HasMaxLength(80);
            e.Property(x => x.GuessId).HasMaxLength(80);
            e.Property(x => x.Comment).HasMaxLength(1000);
            e.Property(x => x.GuesserComment).HasMaxLength(1000);
            // The unique index is what turns a second answer into 409, also between nodes.
            e.HasIndex(x => new { x.GameId, x.UserId, x.QuestionId }).IsUnique();
            // The only foreign key of this table: UserId has none, so a player's answers go when
            // the game goes.
            e.HasOne<GameEntity>().WithMany().HasForeignKey(x => x.GameId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<UploadEntity>(e =>
        {
            e.ToTable("uploads");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.ContentType).HasMaxLength(32);
            e.HasIndex(x => x.UserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PictureEntity>(e =>
        {
            e.ToTable("pictures");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(64);
            e.Property(x => x.ContentType).HasMaxLength(32);
            e.HasIndex(x => x.UserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PushDeviceEntity>(e =>
        {
            e.ToTable("push_devices");
            e.HasKey(x => x.Id);
            e.Property(x => x.TokenHash).HasMaxLength(64);
            e.HasIndex(x => x.TokenHash).IsUnique();
            e.HasIndex(x => x.UserId);
            // Unlike the other user relations this one keeps the row: the device outlives the
            // account with UserId set to null, which is why that column is nullable.
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.SetNull);
        });
        b.Entity<PushTopicEntity>(e =>
        {
            e.ToTable("push_topics");
            e.HasKey(x => x.Id);
            e.Property(x => x.Topic).HasMaxLength(100);
            e.HasIndex(x => new { x.DeviceId, x.Topic }).IsUnique();
            // Finds the devices of a topic; the unique index starts with DeviceId and only helps
            // when the device is known.
            e.HasIndex(x => x.Topic);
            e.HasOne<PushDeviceEntity>().WithMany().HasForeignKey(x => x.DeviceId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PushMessageEntity>(e =>
        {
            e.ToTable("push_messages");
            e.HasKey(x => x.Id);
            e.Property(x => x.Topic).HasMaxLength(100);
            // Gives one device's messages in id order, the order an acknowledgement by id relies
            // on.
            e.HasIndex(x => new { x.DeviceId, x.Id });
            e.HasOne<PushDeviceEntity>().WithMany().HasForeignKey(x => x.DeviceId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<RecoveryEntity>(e =>
        {
            e.ToTable("recoveries");
            e.HasKey(x => x.Hash);
            e.Property(x => x.Hash).HasMaxLength(64);
            e.HasIndex(x => x.UserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<SocialLoginEntity>(e =>
        {
            e.ToTable("social_logins");
            // An external identity belongs to at most one user, since the pair is the key. UserId
            // is not unique, so one user may have several logins.
            e.HasKey(x => new { x.Provider, x.Subject });
            e.Property(x => x.Provider).HasMaxLength(16);
            e.Property(x => x.Subject).HasMaxLength(200);
            e.HasIndex(x => x.UserId);
            e.HasOne<UserEntity>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PinAttemptEntity>(e =>
        {
            e.ToTable("pin_attempts");
            // One counter per subject and address. There is no foreign key to users because a
            // subject may be a decoy without an account, and such a row would be refused.
            e.HasKey(x => new { x.Subject, x.Address });
            e.Property(x => x.Subject).HasMaxLength(80);
            e.Property(x => x.Address).HasMaxLength(64);
            // Lets rows be found by age without a scan of the table.
            e.HasIndex(x => x.UpdatedAt);
        });
        b.Entity<PackAnnouncementEntity>(e =>
        {
            e.ToTable("pack_announcements");
            // With the pack as key, a second announcement row for it is refused, also when two
            // nodes try at once.
            e.HasKey(x => x.PackId);
            e.Property(x => x.PackId).HasMaxLength(64);
        });
        // Each helper maps only its own entities. A new one must be called here too, or its
        // lengths, indexes and cascades never reach the model.
        CouponModel.Build(b);
        ConversationModel.Configure(b);
        DecksChatModel.Configure(b);
    }
}

/// <summary>
/// Options typed by the subclass let both engines be registered side by side, each with its own
/// provider. EngineQuery also tells the engines apart by this runtime type.
/// </summary>
public sealed class SqliteDuovelDb(DbContextOptions<SqliteDuovelDb> options) : DuovelDb(options);

public sealed class PostgresDuovelDb(DbContextOptions<PostgresDuovelDb> options) : DuovelDb(options);
