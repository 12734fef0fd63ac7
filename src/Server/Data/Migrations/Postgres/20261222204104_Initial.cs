/*
 * Creates a PostgreSQL schema through EF Core migrations: accounts and the tokens, connections,
 * games, pictures, push data, recoveries and uploads that hang off them. Up builds the tables in
 * foreign-key order, so that a principal table exists before the tables that point to it, and then
 * adds the indexes. Down drops the tables with dependents ahead of principals. EF Core records
 * applied migrations in its history table and skips those it finds there, so editing this code
 * does not change a database that has already run it; a schema change needs a further migration.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Duovel.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // No foreign key links this table to another, so its place in the order is free. With
            // PackId as the primary key a pack can have one row at most, and a second insert for
            // the same pack fails.
            migrationBuilder.CreateTable(
                name: "pack_announcements",
                columns: table => new
                {
                    PackId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    AnnouncedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_pack_announcements", x => x.PackId);
                });

            // Has to come before the tables whose foreign keys point to users. No column has a
            // database default, so the writer supplies a value for the non-null ones, Id included.
            // Email, SocialId, ProfilePictureId and LockedUntil may be null.
            migrationBuilder.CreateTable(
                name: "users",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: true),
                    Name = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    Gender = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    SecretId = table.Column<string>(type: "character varying(11)", maxLength: 11, nullable: false),
                    PinHash = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    EuropeanCitizen = table.Column<bool>(type: "boolean", nullable: false),
                    EmailConsent = table.Column<bool>(type: "boolean", nullable: false),
                    SocialId = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: true),
                    ProfilePictureId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    FailedPins = table.Column<int>(type: "integer", nullable: false),
                    LockedUntil = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Deleting a row here reaches far: tokens, connections, games, pictures,
                    // recoveries and uploads of that user go with it through cascades, while
                    // push_devices rows stay and lose their UserId.
                    table.PrimaryKey("PK_users", x => x.Id);
                });

            // Rows are keyed by Hash itself rather than a generated number, so finding a token by
            // its hash uses the primary key index and a duplicate hash is rejected. UserId repeats
            // the varchar(32) type of users.Id, which it must match as a foreign key.
            migrationBuilder.CreateTable(
                name: "access_tokens",
                columns: table => new
                {
                    Hash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_access_tokens", x => x.Hash);
                    // Cascade means that an account's tokens disappear in the same statement that
                    // deletes the account, so no token row can outlive its user.
                    table.ForeignKey(
                        name: "FK_access_tokens_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // A connection has a direction, from one user to another, so A to B and B to A are
            // separate rows, each with its own Consent. The database generates Id when an insert
            // leaves it out, but identity "by default" also accepts an explicit value.
            migrationBuilder.CreateTable(
                name: "connections",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    FromUserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    ToUserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    Consent = table.Column<bool>(type: "boolean", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_connections", x => x.Id);
                    table.ForeignKey(
                        name: "FK_connections_users_FromUserId",
                        column: x => x.FromUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    // Both ends cascade, so deleting either user removes the row. PostgreSQL
                    // accepts two cascading keys from one table to the same principal.
                    table.ForeignKey(
                        name: "FK_connections_users_ToUserId",
                        column: x => x.ToUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Refers to users twice and is itself the principal of game_answers, which fixes its
            // place between the two. CoupleKey has no foreign key or check constraint, so the
            // database takes whatever string of up to 80 characters the writer supplies. Phase is
            // a plain integer, so existing rows depend on its numbers keeping their meaning.
            // WinnerPrize may be null, but WinnerPrizeRedeemed needs a value even then.
            migrationBuilder.CreateTable(
                name: "games",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    PackId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    ChallengerId = table.Column<string>(type: "character varying(32)", nullable: false),
                    PartnerId = table.Column<string>(type: "character varying(32)", nullable: false),
                    CoupleKey = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: false),
                    Phase = table.Column<int>(type: "integer", nullable: false),
                    WinnerPrize = table.Column<string>(type: "character varying(500)", maxLength: 500, nullable: true),
                    WinnerPrizeRedeemed = table.Column<bool>(type: "boolean", nullable: false),
                    Version = table.Column<int>(type: "integer", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_games", x => x.Id);
                    table.ForeignKey(
                        name: "FK_games_users_ChallengerId",
                        column: x => x.ChallengerId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    // Losing either player deletes the game for both, and the cascade goes on from
                    // there to the game's answers.
                    table.ForeignKey(
                        name: "FK_games_users_PartnerId",
                        column: x => x.PartnerId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // ContentType and Content are required here, while the matching columns in uploads may
            // be null, so a picture row can't exist without its bytes. ProfilePictureId in users
            // has no foreign key to this table, so deleting a picture leaves that column as it
            // was.
            migrationBuilder.CreateTable(
                name: "pictures",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    ContentType = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Content = table.Column<byte[]>(type: "bytea", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_pictures", x => x.Id);
                    table.ForeignKey(
                        name: "FK_pictures_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The generated Id gives push_topics and push_messages a short bigint to refer to,
            // while TokenHash stays unique through its own index. UserId is nullable, which the
            // SetNull rule below depends on.
            migrationBuilder.CreateTable(
                name: "push_devices",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    TokenHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    LastSeenAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_push_devices", x => x.Id);
                    // SetNull, unlike the cascades on the other keys to users, keeps the device
                    // when its user is deleted. Its topics and messages hang off the device Id, so
                    // they survive too.
                    table.ForeignKey(
                        name: "FK_push_devices_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.SetNull);
                });

            // Used and ExpiresAt are independent columns, and the schema does not link them: a row
            // can be unused yet expired, or used yet still in date. Code that accepts a recovery
            // has to look at both.
            migrationBuilder.CreateTable(
                name: "recoveries",
                columns: table => new
                {
                    Hash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Used = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_recoveries", x => x.Hash);
                    table.ForeignKey(
                        name: "FK_recoveries_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // ContentType and Content may be null, so a row can be inserted with its owner and
            // expiry before the bytes exist. No constraint ties Completed to Content, so the code
            // that sets the flag is responsible for their agreement. Passing ExpiresAt deletes
            // nothing by itself.
            migrationBuilder.CreateTable(
                name: "uploads",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ContentType = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: true),
                    Content = table.Column<byte[]>(type: "bytea", nullable: true),
                    Completed = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_uploads", x => x.Id);
                    table.ForeignKey(
                        name: "FK_uploads_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One row carries both an answer and the guess made about it. GuessId and
            // GuesserComment may be null, so the row can be stored before a guess exists, but
            // Correct, GuessOrder and ScoreBeforeGuess need values from the start. Read those
            // together with GuessId: false in Correct may go with a null GuessId as well as with a
            // wrong guess. UserId is unbounded text without a foreign key, so the database does
            // not check that the user exists.
            migrationBuilder.CreateTable(
                name: "game_answers",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    GameId = table.Column<string>(type: "character varying(32)", nullable: false),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    QuestionId = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: false),
                    AnswerId = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: false),
                    Comment = table.Column<string>(type: "character varying(1000)", maxLength: 1000, nullable: true),
                    AnsweredAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    GuessId = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: true),
                    Correct = table.Column<bool>(type: "boolean", nullable: false),
                    GuessOrder = table.Column<int>(type: "integer", nullable: false),
                    ScoreBeforeGuess = table.Column<int>(type: "integer", nullable: false),
                    GuesserComment = table.Column<string>(type: "character varying(1000)", maxLength: 1000, nullable: true),
                    Seen = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_game_answers", x => x.Id);
                    // This is the table's one foreign key, so answers vanish through their game:
                    // deleting a user deletes the games that user is in, and those games take the
                    // answers of both players with them.
                    table.ForeignKey(
                        name: "FK_game_answers_games_GameId",
                        column: x => x.GameId,
                        principalTable: "games",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Comes after push_devices, which it refers to. Topic may be null here, unlike in
            // push_topics, so a message can be stored for a device without naming a topic. Extra
            // is text with no length limit but can't be null.
            migrationBuilder.CreateTable(
                name: "push_messages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    DeviceId = table.Column<long>(type: "bigint", nullable: false),
                    Topic = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: true),
                    Extra = table.Column<string>(type: "text", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_push_messages", x => x.Id);
                    // Messages belong to a device and not to a user, so they go when the device
                    // row is deleted and stay when its user is.
                    table.ForeignKey(
                        name: "FK_push_messages_push_devices_DeviceId",
                        column: x => x.DeviceId,
                        principalTable: "push_devices",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Joins a device to a topic name. There is no table of topics, so a topic exists just
            // as long as some row names it, and two spellings count as two topics.
            migrationBuilder.CreateTable(
                name: "push_topics",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    DeviceId = table.Column<long>(type: "bigint", nullable: false),
                    Topic = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_push_topics", x => x.Id);
                    table.ForeignKey(
                        name: "FK_push_topics_push_devices_DeviceId",
                        column: x => x.DeviceId,
                        principalTable: "push_devices",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // PostgreSQL does not index foreign key columns by itself. Without this index,
            // deleting a user would scan the whole token table to find the rows to cascade to.
            migrationBuilder.CreateIndex(
                name: "IX_access_tokens_UserId",
                table: "access_tokens",
                column: "UserId");

            // Stops the same pair being stored twice in one direction: with A to B present,
            // another A to B fails, while B to A is accepted. As FromUserId leads the index, it
            // also serves lookups and cascades on that column, which is why FromUserId has no
            // index of its own.
            migrationBuilder.CreateIndex(
                name: "IX_connections_FromUserId_ToUserId",
                table: "connections",
                columns: new[] { "FromUserId", "ToUserId" },
                unique: true);

            // ToUserId comes second in the index above, which therefore can't serve a search by
            // ToUserId alone efficiently.
            migrationBuilder.CreateIndex(
                name: "IX_connections_ToUserId",
                table: "connections",
                column: "ToUserId");

            // Allows one answer per user and question within a game, so changing an answer means
            // updating its row, and a repeated insert fails. The leading GameId also covers the
            // foreign key to games.
            migrationBuilder.CreateIndex(
                name: "IX_game_answers_GameId_UserId_QuestionId",
                table: "game_answers",
                columns: new[] { "GameId", "UserId", "QuestionId" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_games_ChallengerId",
                table: "games",
                column: "ChallengerId");

            // Allows one game per CoupleKey and PackId. If two requests start the same game at
            // once, the second insert fails here even when both had first checked and found
            // nothing. The rule holds just as far as writers build the same CoupleKey for the same
            // two users.
            migrationBuilder.CreateIndex(
                name: "IX_games_CoupleKey_PackId",
                table: "games",
                columns: new[] { "CoupleKey", "PackId" },
                unique: true);

            // Together with the ChallengerId index, this lets a user's games be found from either
            // side.
            migrationBuilder.CreateIndex(
                name: "IX_games_PartnerId",
                table: "games",
                column: "PartnerId");

            migrationBuilder.CreateIndex(
                name: "IX_pictures_UserId",
                table: "pictures",
                column: "UserId");

            // One row per token hash: registering a known device again has to update the existing
            // row, since a second insert fails.
            migrationBuilder.CreateIndex(
                name: "IX_push_devices_TokenHash",
                table: "push_devices",
                column: "TokenHash",
                unique: true);

            // Serves finding a user's devices, and the SetNull update when that user is deleted.
            // It is not unique, so a user can have several devices.
            migrationBuilder.CreateIndex(
                name: "IX_push_devices_UserId",
                table: "push_devices",
                column: "UserId");

            // Within a DeviceId the entries are sorted by Id, so a device's messages after a given
            // Id, say those above 40, can be read in order without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_push_messages_DeviceId_Id",
                table: "push_messages",
                columns: new[] { "DeviceId", "Id" });

            // Makes a repeated subscription of one device to one topic fail, and covers the
            // foreign key through its leading DeviceId.
            migrationBuilder.CreateIndex(
                name: "IX_push_topics_DeviceId_Topic",
                table: "push_topics",
                columns: new[] { "DeviceId", "Topic" },
                unique: true);

            // Finding the devices of a topic starts from Topic, which is second in the unique
            // index, so it needs an index of its own.
            migrationBuilder.CreateIndex(
                name: "IX_push_topics_Topic",
                table: "push_topics",
                column: "Topic");

            migrationBuilder.CreateIndex(
                name: "IX_recoveries_UserId",
                table: "recoveries",
                column: "UserId");

            migrationBuilder.CreateIndex(
                name: "IX_uploads_UserId",
                table: "uploads",
                column: "UserId");

            // PostgreSQL treats nulls as distinct in a unique index, so many accounts may have no
            // e-mail, while two can't share one. The comparison is case-sensitive under the usual
            // collations: "A@x" and "a@x" would count as different, so the uniqueness relies on
            // addresses being lower-cased before they are stored.
            migrationBuilder.CreateIndex(
                name: "IX_users_Email",
                table: "users",
                column: "Email",
                unique: true);

            // SecretId is required and unique, so one value leads to one account, and code that
            // generates it must be ready for a collision to fail the insert.
            migrationBuilder.CreateIndex(
                name: "IX_users_SecretId",
                table: "users",
                column: "SecretId",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Rolling back discards the rows along with the tables. EF Core issues a plain DROP
            // TABLE, which PostgreSQL refuses while another table's foreign key still points to
            // the target, so the order below matters.
            migrationBuilder.DropTable(
                name: "access_tokens");

            migrationBuilder.DropTable(
                name: "connections");

            // Must go before games, which it refers to.
            migrationBuilder.DropTable(
                name: "game_answers");

            migrationBuilder.DropTable(
                name: "pack_announcements");

            migrationBuilder.DropTable(
                name: "pictures");

            // This table and push_topics both refer to push_devices, so both have to go before it.
            migrationBuilder.DropTable(
                name: "push_messages");

            migrationBuilder.DropTable(
                name: "push_topics");

            migrationBuilder.DropTable(
                name: "recoveries");

            migrationBuilder.DropTable(
                name: "uploads");

            // Possible now that game_answers is gone, and needed before users, because
            // ChallengerId and PartnerId point there.
            migrationBuilder.DropTable(
                name: "games");

            migrationBuilder.DropTable(
                name: "push_devices");

            // Comes last, once the tables with foreign keys to users have been dropped.
            migrationBuilder.DropTable(
                name: "users");
        }
    }
}
