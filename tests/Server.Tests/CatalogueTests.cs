/*
 * Checks the question packs from two sides: PackContentTests parses the repository's packs.txt and
 * reads the app's term files without a server, while CatalogueTests fetches packs, pictures,
 * remote configuration and the API description over HTTP. The file-based tests find their input by
 * walking up from the test binaries to the folder that holds Duovel.slnx, so they need the source
 * tree when they run. The HTTP tests are abstract and run once per database through the sealed
 * classes at the end. Both sides expect at least twelve available packs and exactly one still to
 * come, so a change to the content can touch both.
 */
using System.Net;
using System.Text.Json;
using Duovel.Server.Content;

namespace Duovel.Server.Tests;

/// <summary>
/// Uses plain facts without a fixture, so these checks also run where the server tests are skipped.
/// </summary>
public sealed class PackContentTests
{
    [Fact]
    public void Every_pack_has_ten_questions_with_three_or_four_options_in_every_language()
    {
        var packs = ContentCatalog.Parse(File.ReadAllText(PacksFile()), new Dictionary<string, string>());
        Assert.True(packs.Count(p => p.ActiveAt is null) >= 12);
        // Exactly one pack may carry an activation date. The served catalogue test relies on the
        // same rule when it picks its single inactive pack.
        Assert.Single(packs, p => p.ActiveAt is not null);
        // Equal counts mean that no two packs share an Order. With the range below, this limits
        // the catalogue to 64 packs.
        Assert.Equal(packs.Count, packs.Select(p => p.Order).Distinct().Count());
        Assert.All(packs, p => Assert.InRange(p.Order, 1, 64));
        foreach (var pack in packs)
        {
            Assert.Equal(10, pack.Questions.Count);
            foreach (var q in pack.Questions)
            {
                Assert.InRange(q.Options.Count, 3, 4);
                // The question and its options go through the same check. Just two arguments are
                // supplied, so a text with {2} or an unpaired brace makes string.Format throw and
                // fails the test before the assertion is reached.
                foreach (var text in new[] { q.Text }.Concat(q.Options.Select(o => o.Text)))
                    foreach (var lang in ContentCatalog.Languages)
                        // Each text is a valid format string with at most the player and the partner.
                        Assert.NotEmpty(string.Format(text[lang], "P", "Q"));
                // Compares the English texts alone: two options that read the same in English
                // would leave the player with no way to tell them apart.
                Assert.Equal(q.Options.Count, q.Options.Select(o => o.Text["en"]).Distinct().Count());
            }
            Assert.NotEqual(pack.Title["en"], pack.Description["en"]);
        }
    }

    // Words that address the reader. Quoted speech ("I love you") is an option's own words and is left out.
    private static readonly Dictionary<string, System.Text.RegularExpressions.Regex> You = new()
    {
        ["en"] = new(@"\b(you|your|yours|yourself|yourselves)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
        ["da"] = new(@"\b([Dd]u|[Dd]ig|[Dd]in|[Dd]it|[Dd]ine|[Jj]er|[Jj]eres)\b"),
        ["de"] = new(@"\b(du|dich|dir|dein|deine|deinen|deinem|deiner|deines|euch|euer|eure|euren|eurem|eurer|eures)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
    };

    // The answer turn's heading may say whose answers these are, not that the questions are about "you".
    private static readonly Dictionary<string, System.Text.RegularExpressions.Regex> AboutYou = new()
    {
        ["en"] = new(@"\byou\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
        ["da"] = new(@"\bdig\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
        ["de"] = new(@"\b(dich|dir)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
    };

    /// <summary>
    /// A question is shown with names in both turns: {0} is whoever answers it, {1} the other. So
    /// each question names the answering player in the third person, never mixes in "you" or
    /// "your", and the answer turn's heading does not announce the questions as being about "you".
    /// </summary>
    [Fact]
    public void Every_question_names_the_answering_player_in_the_third_person_and_the_heading_agrees()
    {
        var packs = ContentCatalog.Parse(File.ReadAllText(PacksFile()), new Dictionary<string, string>());
        // Faults are gathered rather than asserted one by one, so a single run lists all the texts
        // that need rewording.
        var faults = new List<string>();
        foreach (var pack in packs)
            foreach (var q in pack.Questions)
                foreach (var lang in ContentCatalog.Languages)
                {
                    // Required of the question text but not of its options, which may leave the
                    // player unnamed.
                    if (!q.Text[lang].Contains("{0}", StringComparison.Ordinal)) faults.Add($"{pack.Id} {lang}: does not name who answers: {q.Text[lang]}");
                    foreach (var text in new[] { q.Text[lang] }.Concat(q.Options.Select(o => o.Text[lang])))
                    {
                        var unquoted = System.Text.RegularExpressions.Regex.Replace(text, "\"[^\"]*\"", "");
                        if (You[lang].IsMatch(unquoted)) faults.Add($"{pack.Id} {lang}: says you: {text}");
                    }
                }
        Assert.Empty(faults);

        foreach (var lang in ContentCatalog.Languages)
        {
            // The heading lives in the app's own term files, so this ties the wording of the
            // server's content to that of the app: changing either can fail the test.
            var terms = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src", "App", "services", "localization", "terms", lang + ".json")));
            var heading = terms.RootElement.GetProperty("AnswerTitle").GetString()!;
            Assert.False(AboutYou[lang].IsMatch(heading), $"{lang}: the answer turn is headed \"{heading}\" over questions that name the player");
        }
    }

    [Fact]
    public void Malformed_content_names_the_line()
    {
        var e = Assert.Throws<FormatException>(() => ContentCatalog.Parse("pack: x\ntitle: a | b\n", new Dictionary<string, string>()));
        Assert.Contains("line 2", e.Message);
    }

    private static string PacksFile() => Path.Combine(RepoRoot(), "src", "Server", "Content", "packs.txt");

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent contains Duovel.slnx. The climb
    /// ends at null above the drive's root, so the tests have to run from inside the repository
    /// tree.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Duovel.slnx")))
            dir = dir.Parent;
        return dir!.FullName;
    }
}

public abstract class CatalogueTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    [SkippableFact]
    public async Task Packs_are_served_without_a_token_in_the_asked_language_with_pictures_that_load()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        // SendAsync reads Language at each call, so one client can ask in Danish and then in
        // English.
        anon.Language = "da";
        var da = (await anon.Ok(anon.Get("/games/packs"))).AsArray();
        anon.Language = "en";
        var en = (await anon.Ok(anon.Get("/games/packs"))).AsArray();
        Assert.True(en.Count(p => B(p, "active")) >= 12);
        Assert.Equal("De første dates", S(da.Single(p => S(p, "id") == "first-dates"), "title"));
        Assert.Equal("First dates", S(en.Single(p => S(p, "id") == "first-dates"), "title"));
        // Single also fails when there are no inactive packs or more than one.
        var soon = en.Single(p => !B(p, "active"));
        // Compared with the fixture's clock and not the machine's, so that the test judges the
        // date by the fixture's time.
        Assert.True(DateTimeOffset.Parse(S(soon, "active_at")) > Fixture.Clock.GetUtcNow());
        // Two packs with two pictures each keep this to four downloads.
        foreach (var pack in en.Take(2))
            foreach (var (key, w, h) in new[] { ("image_landscape", 640, 360), ("image_square", 360, 360) })
            {
                var (status, bytes, type) = await Client.GetRawAsync(S(pack, key));
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Equal("image/png", type);
                // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and
                // 4-byte type. The width therefore starts at byte 16 and the height at byte 20,
                // both big-endian.
                Assert.Equal(w, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
                Assert.Equal(h, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            }
    }

    [SkippableFact]
    public async Task Remote_configuration_and_the_api_description_are_served()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var config = await anon.Ok(anon.Get("/remote-config"));
        // The value is the string "true" and not a JSON boolean, on which S would throw.
        Assert.Equal("true", S(config, "show_sneak_peek_button"));
        // The lookup takes two steps: "id_ads" holds the name of another key, and that key's value
        // is JSON packed in a string, which needs a parse of its own.
        var adsKey = S(config, "id_ads");
        using var ads = JsonDocument.Parse(S(config, adsKey));
        // Requires the "isEnable" property to exist for these places, whatever its value.
        foreach (var place in new[] { "you_answer", "you_guess", "you_see_guesses", "session_start", "pack_win", "pack_loss" })
            Assert.True(ads.RootElement.GetProperty(place).TryGetProperty("isEnable", out _));
        Assert.NotNull(config["Variant"]);

        // Starts a second server with its own data folder, so the changed option does not reach
        // the shared one. It is disposed when the test ends.
        await using var custom = await Fixture.StartAnotherAsync(o => o.RemoteConfig["Variant"] = "B", Path.Combine(Fixture.DataFolder, "rc"));
        // Ok merely awaits the task it is given, so anon can check a call made by another client.
        Assert.Equal("B", S(await anon.Ok(new Client(custom.Url).Get("/remote-config")), "Variant"));

        var doc = await anon.Ok(anon.Get("/openapi/v1.json"));
        var paths = doc["paths"]!.AsObject().Select(p => p.Key).ToList();
        // A sample of routes, not the full list, so new endpoints need no change here.
        foreach (var path in new[] { "/users/email", "/users/email/login", "/connections", "/games/{gameId}/complete_turn", "/uploads", "/notifications/nudge" })
            Assert.Contains(path, paths);
    }
}

public sealed class SqliteCatalogueTests(SqliteFixture f) : CatalogueTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresCatalogueTests(PostgresFixture f) : CatalogueTests(f), IClassFixture<PostgresFixture>;
