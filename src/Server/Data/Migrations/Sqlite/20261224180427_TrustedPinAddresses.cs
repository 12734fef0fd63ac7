/*
 * Adds an optional end time of trust to the rows of pin_attempts, so it can only run once
 * BackendHardening has created that table.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Duovel.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class TrustedPinAddresses : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Rows already there get NULL, which is why no default is needed.
            migrationBuilder.AddColumn<DateTime>(
                name: "TrustedUntil",
                table: "pin_attempts",
                type: "TEXT",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "TrustedUntil",
                table: "pin_attempts");
        }
    }
}
