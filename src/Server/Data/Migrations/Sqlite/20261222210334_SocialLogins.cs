/*
 * Adds to the SQLite schema the table that links sign-in identities to accounts; Up needs the
 * users table to exist, and Down removes the links but leaves the accounts.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Duovel.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class SocialLogins : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce maxLength on TEXT columns, so the limits of 16 and 200 have
            // to be kept by the code that writes rows.
            migrationBuilder.CreateTable(
                name: "social_logins",
                columns: table => new
                {
                    Provider = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The pair is the key, so the same Subject may occur under two providers, but
                    // one identity can't lead to two accounts.
                    table.PrimaryKey("PK_social_logins", x => new { x.Provider, x.Subject });
                    table.ForeignKey(
                        name: "FK_social_logins_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Not unique, so one account may hold several identities, even at the same provider.
            migrationBuilder.CreateIndex(
                name: "IX_social_logins_UserId",
                table: "social_logins",
                column: "UserId");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "social_logins");
        }
    }
}
