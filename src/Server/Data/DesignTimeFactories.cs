/*
 * Lets the EF Core tools create each context without starting the server: they pick the factory by
 * its context type, and the provider set here decides which engine's SQL types the migrations get.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Duovel.Server.Data;

// Used only by the migrations tooling; the connection strings are never opened.
internal sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteDuovelDb>
{
    public SqliteDuovelDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteDuovelDb>().UseSqlite("Data Source=design.db").Options);
}

internal sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresDuovelDb>
{
    public PostgresDuovelDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresDuovelDb>().UseNpgsql("Host=localhost;Database=design").Options);
}
