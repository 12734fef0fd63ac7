/*
 * Creates the tables for coupons sent between two users and for coupon templates written by a
 * user, with their indexes. Both tables hang on users through cascading foreign keys, so the users
 * table must exist first. Nothing in the schema ties the two to each other: a coupon's TemplateId
 * is plain text, and deleting a template leaves coupons that name it in place. Down drops both
 * tables with all their rows.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Duovel.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Coupons : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Seq is the row's number and Id a separate text identifier. With autoincrement SQLite
            // does not hand out the Seq of a deleted row again: after rows 1 to 3, deleting 3
            // still makes the next one 4. The lengths are part of the EF model only; a TEXT column
            // in SQLite does not enforce them. RedeemedAt is the one time that may be NULL, so a
            // coupon can be stored without it.
            migrationBuilder.CreateTable(
                name: "coupons",
                columns: table => new
                {
                    Seq = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    TemplateId = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    CategoryId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    SenderId = table.Column<string>(type: "TEXT", nullable: false),
                    RecipientId = table.Column<string>(type: "TEXT", nullable: false),
                    CoupleKey = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    RedeemedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_coupons", x => x.Seq);
                    // With foreign keys enforced, deleting either the recipient or the sender
                    // removes the coupon, so the other user loses it as well.
                    table.ForeignKey(
                        name: "FK_coupons_users_RecipientId",
                        column: x => x.RecipientId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_coupons_users_SenderId",
                        column: x => x.SenderId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // CategoryId and CoupleKey carry no foreign key, so the database accepts any text
            // there; only AuthorId is checked, against users.
            migrationBuilder.CreateTable(
                name: "custom_coupon_templates",
                columns: table => new
                {
                    Seq = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    CategoryId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CoupleKey = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    AuthorId = table.Column<string>(type: "TEXT", nullable: false),
                    Title = table.Column<string>(type: "TEXT", maxLength: 60, nullable: false),
                    Subtitle = table.Column<string>(type: "TEXT", maxLength: 120, nullable: false),
                    Terms = table.Column<string>(type: "TEXT", maxLength: 500, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_custom_coupon_templates", x => x.Seq);
                    // Templates go with their author, even though CoupleKey may still be in use by
                    // other rows.
                    table.ForeignKey(
                        name: "FK_custom_coupon_templates_users_AuthorId",
                        column: x => x.AuthorId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Serves reads of one couple's coupons in Seq order without a sort: entries with the
            // same CoupleKey lie together, already ordered by Seq, so a page can continue from the
            // last Seq seen.
            migrationBuilder.CreateIndex(
                name: "IX_coupons_CoupleKey_Seq",
                table: "coupons",
                columns: new[] { "CoupleKey", "Seq" });

            // Refuses a second coupon with the same Id. SQLite treats NULLs as distinct in a
            // unique index, so several rows may have no Id at the same time.
            migrationBuilder.CreateIndex(
                name: "IX_coupons_Id",
                table: "coupons",
                column: "Id",
                unique: true);

            // Without an index on the referencing column, deleting a user would scan all coupons
            // to find the rows to cascade to; the SenderId index below does the same for the other
            // key.
            migrationBuilder.CreateIndex(
                name: "IX_coupons_RecipientId",
                table: "coupons",
                column: "RecipientId");

            migrationBuilder.CreateIndex(
                name: "IX_coupons_SenderId",
                table: "coupons",
                column: "SenderId");

            migrationBuilder.CreateIndex(
                name: "IX_custom_coupon_templates_AuthorId",
                table: "custom_coupon_templates",
                column: "AuthorId");

            // CoupleKey comes first, so the index also serves a search for all of a couple's
            // templates, whatever their category. It is not unique: a couple can have several
            // templates in one category.
            migrationBuilder.CreateIndex(
                name: "IX_custom_coupon_templates_CoupleKey_CategoryId",
                table: "custom_coupon_templates",
                columns: new[] { "CoupleKey", "CategoryId" });

            migrationBuilder.CreateIndex(
                name: "IX_custom_coupon_templates_Id",
                table: "custom_coupon_templates",
                column: "Id",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The order of the two drops is free, since neither table references the other, and
            // SQLite removes a table's indexes along with it.
            migrationBuilder.DropTable(
                name: "coupons");

            migrationBuilder.DropTable(
                name: "custom_coupon_templates");
        }
    }
}
