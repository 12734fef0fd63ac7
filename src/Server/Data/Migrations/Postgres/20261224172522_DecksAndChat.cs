/*
 * Adds chat messages between two users and the cards a user has marked as favourites to the
 * PostgreSQL schema. Both tables refer to users, so Up needs a database where that table already
 * exists. They don't refer to each other, so neither their creation nor their removal in Down
 * depends on which comes first.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Duovel.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class DecksAndChat : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // CoupleKey groups the messages of both directions in one conversation, while
            // FromUserId and ToUserId tell who wrote to whom. The database does not check that the
            // key agrees with the two ids. Text is required and limited to 2000 characters;
            // PostgreSQL rejects longer text instead of cutting it.
            migrationBuilder.CreateTable(
                name: "chat_messages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    CoupleKey = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: false),
                    FromUserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    ToUserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    Text = table.Column<string>(type: "character varying(2000)", maxLength: 2000, nullable: false),
                    SentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_chat_messages", x => x.Id);
                    table.ForeignKey(
                        name: "FK_chat_messages_users_FromUserId",
                        column: x => x.FromUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    // Deleting either user removes the messages in both directions, so the other
                    // person loses the conversation as well.
                    table.ForeignKey(
                        name: "FK_chat_messages_users_ToUserId",
                        column: x => x.ToUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // DeckId and CardId have no foreign keys, so a favourite stays when its deck or card
            // is no longer offered.
            migrationBuilder.CreateTable(
                name: "favourite_cards",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "character varying(32)", nullable: false),
                    DeckId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    CardId = table.Column<string>(type: "character varying(80)", maxLength: 80, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_favourite_cards", x => x.Id);
                    table.ForeignKey(
                        name: "FK_favourite_cards_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Keeps a conversation's messages in Id order, so a page such as the latest 50 can be
            // read from the end of the range without sorting.
            migrationBuilder.CreateIndex(
                name: "IX_chat_messages_CoupleKey_Id",
                table: "chat_messages",
                columns: new[] { "CoupleKey", "Id" });

            // CoupleKey leads the index above, so cascades from users need this index and the next
            // one to find their rows.
            migrationBuilder.CreateIndex(
                name: "IX_chat_messages_FromUserId",
                table: "chat_messages",
                column: "FromUserId");

            migrationBuilder.CreateIndex(
                name: "IX_chat_messages_ToUserId",
                table: "chat_messages",
                column: "ToUserId");

            // Marking the same card twice fails on insert. The leading UserId also serves listing
            // a user's favourites and the cascade.
            migrationBuilder.CreateIndex(
                name: "IX_favourite_cards_UserId_DeckId_CardId",
                table: "favourite_cards",
                columns: new[] { "UserId", "DeckId", "CardId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "chat_messages");

            migrationBuilder.DropTable(
                name: "favourite_cards");
        }
    }
}
