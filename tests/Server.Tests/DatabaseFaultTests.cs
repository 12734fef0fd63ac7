/*
 * Checks how the server answers when its database cannot take an input, is locked by another
 * process, or has to settle a race. The abstract class holds the cases common to both databases,
 * and a sealed subclass for SQLite and one for PostgreSQL run them by passing in their own
 * fixture. The SQLite subclass adds lock cases, where a helper process holds the write lock on the
 * database of a node started for that test in a folder of its own. The last class needs no server:
 * it hands made-up driver exceptions to the fault classifier and compares the verdicts.
 */
using System.Diagnostics;
using System.Net;
using Duovel.Server.Services;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Duovel.Server.Tests;

/// <summary>Database faults and inputs the databases cannot take, and races the database has to settle.</summary>
public abstract class DatabaseFaultTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Puts a NUL into one field per request, expects 400 each time, and then looks at the data:
    /// the question must still be open and the name unchanged. PostgreSQL text columns cannot hold
    /// a NUL, so a value that got through would surface as a database error instead of a refusal.
    /// </summary>
    [SkippableFact]
    public async Task Nul_characters_are_refused_with_400_and_nothing_is_stored()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var game = S(await a.Ok(a.Post("/games", new { user_id = b.Id, pack_id = "first-dates" })), "id");
        var question = S((await a.Ok(a.Get($"/games/{game}/questions"))).AsArray()[0], "id");
        var option = S((await a.Ok(a.Get($"/games/{game}/questions"))).AsArray()[0]!["answers"]!.AsArray()[0], "id");
        // The doubled backslash leaves the six characters of a JSON escape in the body, which the
        // server's JSON parser turns into a real NUL. A raw NUL byte would be malformed JSON and
        // would be refused before any field was looked at.
        const string nul = "\\u0000";
        // Bodies are written as raw text so that the escape reaches the server as typed; in URLs
        // the NUL is %00 instead. Auth says whether the request goes out with a's token, so that a
        // protected route answers about the input and not with 401.
        var cases = new (string Method, string Path, string? Body, bool Auth)[]
        {
            ("POST", "/users/email", $"{{\"pin\":\"1234\",\"name\":\"N{nul}\",\"gender\":\"male\",\"email\":\"\"}}", false),
            ("POST", "/users/email/login", $"{{\"pin\":\"1234\",\"id\":\"{a.Id}{nul}\"}}", false),
            ("POST", "/users/email/login", $"{{\"pin\":\"1234\",\"email\":\"x{nul}@example.test\"}}", false),
            ("POST", "/users/recover", $"{{\"email\":\"x{nul}@example.test\"}}", false),
            ("PATCH", $"/users/{a.Id}", $"{{\"name\":\"Mal{nul}lory\"}}", true),
            ("PATCH", $"/users/{a.Id}", $"{{\"social_id\":\"{nul}\"}}", true),
            ("GET", "/users/%00", null, true),
            ("POST", "/connections", $"{{\"secret_id\":\"{b.SecretId}{nul}\"}}", true),
            ("POST", "/games", $"{{\"user_id\":\"{b.Id}\",\"pack_id\":\"romance{nul}\"}}", true),
            ("POST", $"/games/{game}/answer", $"{{\"question_id\":\"{question}\",\"answer_id\":\"{option}\",\"comment\":\"hi{nul}\"}}", true),
            ("POST", $"/games/{game}/comment", $"{{\"question_id\":\"{question}{nul}\",\"comment\":\"hi\"}}", true),
            ("POST", $"/games/{game}/answers/seen", $"{{\"question_id\":\"{question}{nul}\"}}", true),
            ("POST", "/notifications/nudge", $"{{\"user_id\":\"{b.Id}\",\"game_id\":\"{game}{nul}\"}}", true),
            ("POST", "/notifications/register", $"{{\"registration_token\":\"{nul}\"}}", true),
            ("POST", "/push/subscribe", $"{{\"registration_token\":\"t\",\"topic\":\"{nul}\"}}", false),
            ("GET", "/push/channel?token=%00", null, false),
        };
        foreach (var (method, path, body, auth) in cases)
        {
            // The cases without Auth get a new client each, so nothing carries over from one to
            // the next.
            var (status, answer) = await (auth ? a : Fixture.NewClient()).SendAsync(new HttpMethod(method), path, raw: body);
            Assert.True(status == HttpStatusCode.BadRequest, $"{method} {path} {body} answered {(int)status}: {answer?.ToJsonString()}");
        }
        // Browser forms (the recovery page, the sign-in stand-in): a NUL in a field or a broken multipart body is refused too.
        var email = NewEmail("Form");
        await RegisterAsync("Form", email);
        await Fixture.NewClient().Ok(Fixture.NewClient().Post("/users/recover", new { email }));
        // The recovery mail is read back from the outbox folder as a file. Single demands exactly
        // one mail to this address, so the address must not be used for a second recovery before
        // this point.
        var link = Directory.GetFiles(Path.Combine(Fixture.DataFolder, "outbox")).Select(File.ReadAllText).Single(m => m.Contains("To: " + email))
            .Split('\n').Select(l => l.Trim()).First(l => l.Contains("/recover/"));
        // A base64url SHA-256 digest, the usual form of a PKCE code challenge, has 43 characters.
        // With a well-formed challenge the NUL in the name is what is left to refuse.
        var challenge = new string('c', 43);
        // FormUrlEncodedContent sends the NUL as %00. The multipart bodies open a part with --zz
        // but have neither the blank line after its headers nor a closing boundary, so reading the
        // form fails halfway.
        var forms = new (string Url, HttpContent Body)[]
        {
            (link, new FormUrlEncodedContent([new("pin", "12\u000034")])),
            (link, new StringContent("--zz\r\nbroken", System.Text.Encoding.UTF8, "multipart/form-data")),
            (Fixture.Url + "/standin/facebook/authorize", new FormUrlEncodedContent([
                new("redirect_uri", "http://127.0.0.1:5000/cb"), new("code_challenge", challenge), new("name", "A\u0000B")])),
            (Fixture.Url + "/standin/facebook/token", new StringContent("--zz\r\nbroken", System.Text.Encoding.UTF8, "multipart/form-data")),
        };
        foreach (var (url, content) in forms)
        {
            // StringContent sets the media type but no boundary. Without this parameter the
            // request would be refused for the missing boundary, and the broken body would never
            // be parsed.
            if (content.Headers.ContentType!.MediaType == "multipart/form-data")
                content.Headers.ContentType.Parameters.Add(new("boundary", "zz"));
            using var response = await Client.Shared.PostAsync(url, content);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{url} answered {(int)response.StatusCode}");
            content.Dispose();
        }
        // The link was not used up by the refused forms.
        using (var right = new FormUrlEncodedContent([new("pin", "2468")]))
            Assert.Equal(HttpStatusCode.OK, (await Client.Shared.PostAsync(link, right)).StatusCode);

        // The answer with the NUL in its comment was not taken: the question can still be answered.
        Assert.Equal("needs_answer", S((await a.Ok(a.Get($"/games/{game}/questions"))).AsArray()[0], "state"));
        await a.Ok(a.Post($"/games/{game}/answer", new { question_id = question, answer_id = option, comment = "hi" }));
        // The refused PATCH with the NUL in the name changed nothing.
        Assert.Equal("Anna", S(await a.Ok(a.Get($"/users/{a.Id}")), "name"));
    }

    /// <summary>
    /// Lets two people send each other a connection request at once. Whichever is stored first,
    /// both must get 200, and both must then see the same single, consented connection rather than
    /// two rows or one still pending. One run may miss the overlap, hence twenty trials with new
    /// people in each.
    /// </summary>
    [SkippableFact]
    public async Task Two_people_asking_each_other_at_the_same_moment_become_one_couple()
    {
        SkipIfUnavailable();
        for (var trial = 0; trial < 20; trial++)
        {
            var a = await RegisterAsync("Cross" + trial);
            var b = await RegisterAsync("Over" + trial);
            // Starts with no permits, so both requests stop at WaitAsync until they are released
            // together.
            using var start = new SemaphoreSlim(0);
            // ToList matters here: Select is lazy, so without it the tasks would only start inside
            // WhenAll, after the release, and the first could run ahead of the second.
            var asks = new[] { (a, b), (b, a) }.Select(async pair =>
            {
                await start.WaitAsync();
                return await pair.Item1.Post("/connections", new { secret_id = pair.Item2.SecretId });
            }).ToList();
            start.Release(2);
            Assert.All(await Task.WhenAll(asks), r => Assert.Equal(HttpStatusCode.OK, r.Status));
            foreach (var c in new[] { a, b })
            {
                var rows = (await c.Ok(c.Get("/connections"))).AsArray();
                // Two crossing requests stored separately would give a count of 2, and a lone
                // unanswered one would have consent false; either fails here with the trial's rows
                // in the message.
                Assert.True(rows.Count == 1 && B(rows[0], "consent"), $"trial {trial}: {rows.ToJsonString()}");
            }
        }
    }
}

/// <summary>
/// Runs the shared cases on SQLite and adds those in which a second process locks the database
/// file.
/// </summary>
public sealed class SqliteDatabaseFaultTests(SqliteFixture f) : DatabaseFaultTests(f), IClassFixture<SqliteFixture>
{
    /// <summary>Another process on the machine takes SQLite's write lock and keeps it until told to let go.</summary>
    private sealed class LockHolder : IAsyncDisposable
    {
        /// <summary>
        /// Lives exactly as long as the lock is wanted: the open transaction belongs to this
        /// process.
        /// </summary>
        private readonly Process _process;

        private LockHolder(Process process) => _process = process;

        /// <summary>
        /// Returns only once the child has reported that it holds the lock, so callers can rely on
        /// it from then on. Null means that python3 could not be started, which the tests turn into
        /// a skip.
        /// </summary>
        public static async Task<LockHolder?> TakeAsync(string database)
        {
            // isolation_level=None stops Python from opening transactions itself, and BEGIN
            // IMMEDIATE takes the write lock at once instead of at the first write. The timeout
            // lets it wait for a write in progress. The flush is needed because output to a pipe
            // is buffered and the parent waits for that line. readline also returns when the pipe
            // closes, so the lock does not outlive a test process that dies.
            var script = "import sqlite3, sys\n" +
                         "c = sqlite3.connect(sys.argv[1], isolation_level=None, timeout=30)\n" +
                         "c.execute('BEGIN IMMEDIATE')\n" +
                         "print('locked', flush=True)\n" +
                         "sys.stdin.readline()\n" +
                         "c.execute('ROLLBACK')\n";
            var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Separate arguments need no quoting of the script or the path. After -c and the
            // script, the database path arrives as sys.argv[1].
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            start.ArgumentList.Add(database);
            Process process;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            // If the script ends before it has the lock, its output closes, ReadLineAsync gives
            // null and the test fails here.
            Assert.Equal("locked", await process.StandardOutput.ReadLineAsync());
            return new LockHolder(process);
        }

        /// <summary>
        /// The empty line ends the child's readline, which leads to ROLLBACK and exit. Waiting for
        /// the exit guarantees that the lock is gone when this returns, and the code after the
        /// using block depends on that.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                await _process.StandardInput.WriteLineAsync();
                await _process.StandardInput.FlushAsync();
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// Stores some data, has another process take the write lock, sends many writes at once and
    /// expects 503 from all of them in good time while a read still works. After the release it
    /// checks both directions: what was confirmed earlier is there, and what was refused left no
    /// trace.
    /// </summary>
    [SkippableFact]
    public async Task With_the_write_lock_held_elsewhere_writes_answer_503_within_the_bound_and_nothing_acknowledged_is_lost()
    {
        SkipIfUnavailable();
        var folder = Path.Combine(Fixture.DataFolder, "locked-node");
        // Writes may wait 500 ms for the lock on this node. Its database lies in the given folder,
        // where the lock holder will open the same file.
        await using var node = await Fixture.StartAnotherAsync(o => o.SqliteWriteWaitMilliseconds = 500, folder);
        var a = new Client(node.Url);
        var b = new Client(node.Url);
        // Registers through this node and fills the client with the token and ids that the later
        // calls need.
        async Task JoinAsync(Client c, string name)
        {
            var body = await c.Ok(c.Post("/users/email", new { pin = "1234", european_citizen = false, email = NewEmail(name), gender = "male", name }));
            c.Token = S(body, "access_token");
            c.Id = S(body["user"], "id");
            c.SecretId = S(body["user"], "secret_id");
        }
        await JoinAsync(a, "Lock");
        await JoinAsync(b, "Held");
        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId }));
        await b.Ok(b.Post($"/connections/{a.Id}/consent"));
        var game = S(await a.Ok(a.Post("/games", new { user_id = b.Id, pack_id = "first-dates" })), "id");
        var questions = (await a.Ok(a.Get($"/games/{game}/questions"))).AsArray();
        (string Q, string O) Pick(int i) => (S(questions[i], "id"), S(questions[i]!["answers"]!.AsArray()[0], "id"));
        // This answer is acknowledged before the lock is taken; the states read at the end show
        // whether it survived.
        await a.Ok(a.Post($"/games/{game}/answer", new { question_id = Pick(0).Q, answer_id = Pick(0).O }));
        // Used for a registration while the lock is held and again afterwards, so the second
        // attempt shows that the refused one did not leave the address taken.
        var fresh = NewEmail("Fresh");

        // Taken only now because the registrations, the connection, the game and the first answer
        // are writes too and would have been refused.
        var holder = await LockHolder.TakeAsync(Path.Combine(folder, "duovel.db"));
        Skip.If(holder is null, "python3 is not installed");
        // Same account, new client: LastRetryAfter is kept per client, so parallel requests on a
        // shared one would overwrite each other's value.
        Client As(Client who) => new(node.Url) { Token = who.Token };
        // The login and the GET for a push channel belong here as well: both are expected to
        // answer 503 under the lock, just like the plain writes.
        var writes = new Func<Client, Task<(HttpStatusCode, System.Text.Json.Nodes.JsonNode?)>>[]
        {
            c => c.Post("/users/email", new { pin = "1234", email = fresh, gender = "male", name = "F" }),
            c => c.Post("/users/email/login", new { pin = "1234", id = a.Id }),
            c => c.Post($"/games/{game}/answer", new { question_id = Pick(1).Q, answer_id = Pick(1).O }),
            c => c.Patch($"/users/{a.Id}", new { name = "Renamed" }),
            c => c.Get("/push/channel"),
        };
        // Leaving this block disposes the holder and so releases the lock before the retries
        // below.
        await using (holder)
        {
            // Each write on a client of its own, so that its own Retry-After and time can be read.
            // Answers queue at the write gate behind the one waiting on the lock; none waits longer than the bound there.
            var answers = await Task.WhenAll(writes.Concat(writes).Concat(Enumerable.Repeat(writes[2], 8)).Select(async w =>
            {
                // Eighteen requests run side by side: the five kinds twice, which makes ten, and
                // eight more answers to the same question.
                var c = As(a);
                var took = Stopwatch.StartNew();
                var (status, body) = await w(c);
                return (Status: status, Body: body, c.LastRetryAfter, Took: took.Elapsed);
            }));
            Assert.All(answers, r =>
            {
                Assert.True(r.Status == HttpStatusCode.ServiceUnavailable, $"{(int)r.Status}: {r.Body?.ToJsonString()}");
                Assert.True(r.LastRetryAfter > TimeSpan.Zero, "503 without Retry-After");
                // The bound is half a second; ten times that leaves room for a busy machine, not for waiting on the lock.
                Assert.True(r.Took < TimeSpan.FromSeconds(5), $"a write waited {r.Took}");
            });
            // Reads go on while the lock is held.
            await a.Ok(a.Get($"/games/{game}"));
        }
        // The same registration that got 503 under the lock now goes through.
        var retry = await Fixture.NewClient().SendAsync(HttpMethod.Post, node.Url + "/users/email", new { pin = "1234", email = fresh, gender = "male", name = "F" });
        Assert.Equal(HttpStatusCode.OK, retry.Status);

        // Once the lock is gone everything works, and what was acknowledged is there.
        await new Client(node.Url).Ok(new Client(node.Url).Post("/users/email/login", new { pin = "1234", id = a.Id }));
        await a.Ok(a.Post($"/games/{game}/answer", new { question_id = Pick(1).Q, answer_id = Pick(1).O }));
        var states = (await a.Ok(a.Get($"/games/{game}/questions"))).AsArray().Select(q => S(q, "state")).ToList();
        // The first question was answered before the lock and the second just now, after its
        // earlier attempts were refused.
        Assert.Equal(["answered", "answered"], states.Take(2));
        // The refused PATCH to Renamed was not carried out later either.
        Assert.Equal("Lock", S(await a.Ok(a.Get($"/users/{a.Id}")), "name"));
    }

    /// <summary>
    /// The plain form of the case above: one client, one write, one refusal with a Retry-After.
    /// </summary>
    [SkippableFact]
    public async Task A_write_that_finds_the_lock_held_answers_503_with_retry_after()
    {
        SkipIfUnavailable();
        var folder = Path.Combine(Fixture.DataFolder, "retry-node");
        await using var node = await Fixture.StartAnotherAsync(o => o.SqliteWriteWaitMilliseconds = 300, folder);
        var c = new Client(node.Url);
        // Taken after the node has started, so the node can set up its database unhindered. Being
        // declared later it is also disposed first, which releases the lock before the node shuts
        // down.
        await using var holder = await LockHolder.TakeAsync(Path.Combine(folder, "duovel.db"));
        Skip.If(holder is null, "python3 is not installed");
        var (status, _) = await c.Post("/users/email", new { pin = "1234", email = NewEmail("R"), gender = "male", name = "R" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.True(c.LastRetryAfter > TimeSpan.Zero);
    }
}

public sealed class PostgresDatabaseFaultTests(PostgresFixture f) : DatabaseFaultTests(f), IClassFixture<PostgresFixture>;

/// <summary>
/// Tests the classifier alone, with exceptions built by hand, because faults such as a full disk
/// are hard to bring about on a real database.
/// </summary>
public sealed class DatabaseFaultKindTests
{
    /// <summary>
    /// Unique and transient are separate verdicts: no case is both, and a foreign key violation, a
    /// malformed file or an invalid byte sequence is neither.
    /// </summary>
    [Fact]
    public void Only_a_unique_violation_means_it_exists_and_busy_lock_or_io_faults_pass()
    {
        // SqliteException takes the primary and then the extended code, whose low byte is the
        // primary one: 2067 = 8 * 256 + 19, 1555 = 6 * 256 + 19, 787 = 3 * 256 + 19. The three
        // constraint faults share 19, so only the extended code tells a duplicate from a missing
        // foreign key. PostgreSQL faults are told apart by their SQLSTATE, the last argument.
        var cases = new (Exception Error, bool Unique, bool Transient)[]
        {
            (new SqliteException("UNIQUE constraint failed", 19, 2067), true, false),
            (new SqliteException("PRIMARY KEY constraint failed", 19, 1555), true, false),
            (new SqliteException("FOREIGN KEY constraint failed", 19, 787), false, false),
            (new SqliteException("database is locked", 5, 5), false, true),
            (new SqliteException("database table is locked", 6, 6), false, true),
            (new SqliteException("disk I/O error", 10, 10), false, true),
            (new SqliteException("database or disk is full", 13, 13), false, true),
            (new SqliteException("malformed", 11, 11), false, false),
            (new PostgresException("duplicate key", "ERROR", "ERROR", "23505"), true, false),
            (new PostgresException("invalid byte sequence", "ERROR", "ERROR", "22021"), false, false),
            (new PostgresException("could not serialize", "ERROR", "ERROR", "40001"), false, true),
            (new PostgresException("deadlock detected", "ERROR", "ERROR", "40P01"), false, true),
            (new PostgresException("no space left on device", "ERROR", "ERROR", "53100"), false, true),
            (new PostgresException("terminating connection", "FATAL", "FATAL", "57P01"), false, true),
        };
        foreach (var (error, unique, transient) in cases)
        {
            // EF Core reports a failed save as DbUpdateException with the driver's exception
            // inside, so the classifier has to look at the inner one.
            var wrapped = new Microsoft.EntityFrameworkCore.DbUpdateException("saving failed", error);
            Assert.True(unique == DatabaseFaults.IsUniqueViolation(wrapped), error.Message);
            Assert.True(transient == DatabaseFaults.IsTransient(wrapped), error.Message);
        }
    }
}

