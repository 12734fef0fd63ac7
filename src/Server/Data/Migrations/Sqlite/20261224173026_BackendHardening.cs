/*
 * Moves failed-PIN counts and locks from one pair of columns per user to rows keyed by subject and
 * address, and gives push devices a registration time. Up drops the old columns without copying
 * them, so counts and locks held at that moment are lost. Down restores the old shape but not the
 * old values: users come back with zero failures and no lock.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Duovel.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class BackendHardening : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite drops a plain column in place; the provider's own way rebuilds the table,
            // which cannot run inside the migration's transaction.
            migrationBuilder.Sql("ALTER TABLE users DROP COLUMN \"FailedPins\";");
            migrationBuilder.Sql("ALTER TABLE users DROP COLUMN \"LockedUntil\";");

            // Must come before the UPDATE below, which fills it. It is nullable because a device
            // without a UserId gets no time there and stays NULL.
            migrationBuilder.AddColumn<DateTime>(
                name: "RegisteredAt",
                table: "push_devices",
                type: "TEXT",
                nullable: true);

            // Devices that belong to an account now were registered by it.
            migrationBuilder.Sql("UPDATE push_devices SET \"RegisteredAt\" = \"CreatedAt\" WHERE \"UserId\" IS NOT NULL;");

            migrationBuilder.CreateTable(
                name: "pin_attempts",
                columns: table => new
                {
                    Subject = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    Address = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Failures = table.Column<int>(type: "INTEGER", nullable: false),
                    LockedUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    UpdatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // A subject that fails from two addresses has two rows, with separate Failures
                    // and LockedUntil.
                    table.PrimaryKey("PK_pin_attempts", x => new { x.Subject, x.Address });
                });

            // Lets rows be picked by age without reading the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_pin_attempts_UpdatedAt",
                table: "pin_attempts",
                column: "UpdatedAt");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "pin_attempts");

            migrationBuilder.DropColumn(
                name: "RegisteredAt",
                table: "push_devices");

            // SQLite adds a NOT NULL column only with a non-null default; the 0 also becomes the
            // count of users already there.
            migrationBuilder.AddColumn<int>(
                name: "FailedPins",
                table: "users",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<DateTime>(
                name: "LockedUntil",
                table: "users",
                type: "TEXT",
                nullable: true);
        }
    }
}
