/*
 * Adds conversations between two users and the answers given in them to the SQLite schema. A
 * conversation belongs to a starter and a couple, and its answers hang off it through a cascading
 * key. Up therefore creates conversations first and Down drops it last.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Duovel.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class ConversationStarters : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // FromAnswered and ToAnswered keep one flag per side in the conversation row, so
            // whether a side has answered can be read without searching the answers; code that
            // stores an answer has to keep them in step. LastNudgeAt may be null, so a
            // conversation can exist without a nudge.
            migrationBuilder.CreateTable(
                name: "conversations",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    StarterId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CoupleKey = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    FromUserId = table.Column<string>(type: "TEXT", nullable: false),
                    ToUserId = table.Column<string>(type: "TEXT", nullable: false),
                    FromAnswered = table.Column<bool>(type: "INTEGER", nullable: false),
                    ToAnswered = table.Column<bool>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastNudgeAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_conversations", x => x.Id);
                    table.ForeignKey(
                        name: "FK_conversations_users_FromUserId",
                        column: x => x.FromUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_conversations_users_ToUserId",
                        column: x => x.ToUserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Seq is the key and gives the order of insertion: with AUTOINCREMENT, SQLite does not
            // reuse the number of a deleted row, so a later answer gets a higher Seq. Id is a
            // separate, nullable string.
            migrationBuilder.CreateTable(
                name: "conversation_answers",
                columns: table => new
                {
                    Seq = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    ConversationId = table.Column<string>(type: "TEXT", nullable: false),
                    FromUserId = table.Column<string>(type: "TEXT", nullable: false),
                    ToUserId = table.Column<string>(type: "TEXT", nullable: false),
                    Message = table.Column<string>(type: "TEXT", maxLength: 2000, nullable: false),
                    Read = table.Column<bool>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_conversation_answers", x => x.Seq);
                    // The user ids here have no foreign keys of their own. Answers go when a user
                    // is deleted because the conversation goes first and takes them along.
                    table.ForeignKey(
                        name: "FK_conversation_answers_conversations_ConversationId",
                        column: x => x.ConversationId,
                        principalTable: "conversations",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Lets the answers of one conversation be read in Seq order without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_conversation_answers_ConversationId_Seq",
                table: "conversation_answers",
                columns: new[] { "ConversationId", "Seq" });

            // SQLite allows many nulls in a unique index, so answers without an Id can coexist,
            // while two equal Ids can't.
            migrationBuilder.CreateIndex(
                name: "IX_conversation_answers_Id",
                table: "conversation_answers",
                column: "Id",
                unique: true);

            // Serves finding or counting a user's unread answers, by ToUserId with Read equal to
            // false, across conversations.
            migrationBuilder.CreateIndex(
                name: "IX_conversation_answers_ToUserId_Read",
                table: "conversation_answers",
                columns: new[] { "ToUserId", "Read" });

            // A couple can have one conversation per starter, so a second attempt to open it fails
            // and has to use the existing row.
            migrationBuilder.CreateIndex(
                name: "IX_conversations_CoupleKey_StarterId",
                table: "conversations",
                columns: new[] { "CoupleKey", "StarterId" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_conversations_FromUserId",
                table: "conversations",
                column: "FromUserId");

            migrationBuilder.CreateIndex(
                name: "IX_conversations_ToUserId",
                table: "conversations",
                column: "ToUserId");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Holds the foreign key to conversations, so it has to be dropped first.
            migrationBuilder.DropTable(
                name: "conversation_answers");

            migrationBuilder.DropTable(
                name: "conversations");
        }
    }
}
