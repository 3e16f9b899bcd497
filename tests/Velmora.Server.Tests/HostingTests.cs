/*
 * Checks the server from two sides: as a child process started through its command line, judged by
 * exit code and output, and as a host started inside the test process through Harness or
 * VelmoraServerHost. The two sides meet in the database: a test can take a connection string from
 * _backend, pass it to RunCliAsync in the environment, and open the same file in process by
 * wrapping the string in FixedDatabase. The logging tests give the host a capturing provider and
 * search the lines it gathered. xUnit creates a new instance for each test case, so _backend is
 * not shared between cases and Dispose ends it with its case.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>The command line, the in-process host, and what reaches the logs.</summary>
public sealed class HostingTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Relies on the server's assembly lying beside the test assembly in the output folder, so the
    /// child process runs the build that the tests reference.
    /// </summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");

    /// <summary>
    /// Runs the server as a separate process and returns its exit code with both output streams
    /// read to their end. The entries of env are laid over the inherited environment, and arguments
    /// go through ArgumentList, so a value with a space such as "Cli Pilot" needs no quoting.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunCliAsync(IDictionary<string, string?> env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ServerDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits the test runner's environment. A key or connection string set there
        // would reach the server and spoil the test that expects a missing key, so both are
        // removed first, and the loop below puts back what the caller supplies.
        start.Environment.Remove("Velmora__SigningKey");
        start.Environment.Remove("ConnectionStrings__Velmora");
        foreach (var (k, v) in env)
        {
            start.Environment[k] = v;
        }

        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe blocks until
        // somebody reads it, so waiting for the exit first could hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Bounds the wait for the exit; when it expires, WaitForExitAsync throws and the test
        // fails instead of waiting forever.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The printed credentials are proved by use: a host opened on the same file must accept them
    /// and return the display name and EP limit given on the command line.
    /// </summary>
    [Fact]
    public async Task Accounts_add_prints_credentials_that_sign_in()
    {
        var db = await _backend.NewDatabaseAsync();
        var (code, stdout, stderr) = await RunCliAsync(new Dictionary<string, string?> { ["ConnectionStrings__Velmora"] = db },
            "accounts", "add", "--display-name", "Cli Pilot", "--max-ep", "70");
        Assert.True(code == 0, stderr);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.Single returns the one matching line, and the range then cuts off its prefix; no
        // such line, or two of them, fails here.
        var key = Assert.Single(lines, l => l.StartsWith("privateKey=", StringComparison.Ordinal))["privateKey=".Length..];
        var password = Assert.Single(lines, l => l.StartsWith("password=", StringComparison.Ordinal))["password=".Length..];
        Assert.Equal(8, key.Length);
        // Unix file modes cannot be read on Windows. The range below turns the connection string
        // into a path, which holds as long as the string is "Data Source=" followed by the path
        // alone.
        if (!OperatingSystem.IsWindows())
        {
            // The command made the database, and made it its owner's alone.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db["Data Source=".Length..]));
        }

        // Opens the file the command has just filled; passing _backend itself would ask for a new
        // database without the account.
        await using var h = await Harness.StartAsync(new FixedDatabase(db));
        var s = await h.SignInAsync(new CreatedAccount(key, password, ""));
        Assert.Equal("Cli Pilot", s.Last.GetProperty("user").GetProperty("account").GetProperty("displayName").GetString());
        Assert.Equal(70, s.Last.GetProperty("user").GetProperty("player").GetProperty("maxEP").GetInt32());
        // Only a salted hash is kept.
        Assert.DoesNotContain(password, string.Join('\n', await h.RowsAsync("SELECT * FROM accounts")));
    }

    /// <summary>
    /// Hosts and commands take turns on one file: a host is disposed before the next command runs,
    /// and a new one is started to look at the result. What passes between them therefore has to be
    /// in the database, not in a server's memory.
    /// </summary>
    [Fact]
    public async Task Accounts_hide_and_unhide_take_an_account_off_the_boards_and_back_and_name_an_unknown_key()
    {
        var db = await _backend.NewDatabaseAsync();
        var env = new Dictionary<string, string?> { ["ConnectionStrings__Velmora"] = db };
        CreatedAccount account;
        await using (var h = await Harness.StartAsync(new FixedDatabase(db)))
        {
            account = await h.NewAccountAsync("Hidden");
        }

        var hidden = await RunCliAsync(env, "accounts", "hide", account.PrivateKey);
        Assert.True(hidden.Code == 0, hidden.Err);
        Assert.Contains("hidden from the boards", hidden.Out, StringComparison.Ordinal);
        await using (var h = await Harness.StartAsync(new FixedDatabase(db)))
        {
            // The join back to accounts shows that the hidden row points at the account just made,
            // not merely that some row exists.
            Assert.Equal(["Hidden"], await h.RowsAsync("SELECT a.display_name FROM board_hidden b JOIN accounts a ON a.id = b.account_id"));
        }

        var shown = await RunCliAsync(env, "accounts", "unhide", account.PrivateKey);
        Assert.True(shown.Code == 0, shown.Err);
        // Runs after the unhide, so the empty table checked below proves two things: unhide
        // removed its row, and the refused command added none.
        var unknown = await RunCliAsync(env, "accounts", "hide", "NOSUCHKY");
        Assert.Equal(1, unknown.Code);
        Assert.Contains("No account has this private key", unknown.Err, StringComparison.Ordinal);
        await using (var h = await Harness.StartAsync(new FixedDatabase(db)))
        {
            Assert.Empty(await h.RowsAsync("SELECT account_id FROM board_hidden"));
        }
    }

    /// <summary>
    /// The connection string is supplied and RunCliAsync removes an inherited key, which leaves the
    /// signing key as the missing setting.
    /// </summary>
    [Fact]
    public async Task Serve_refuses_to_start_without_a_key_and_says_which_setting()
    {
        var db = await _backend.NewDatabaseAsync();
        var (code, _, stderr) = await RunCliAsync(new Dictionary<string, string?> { ["ConnectionStrings__Velmora"] = db },
            "serve", "--urls", "http://127.0.0.1:0");

        Assert.Equal(2, code);
        // Requiring a single line also rules out a stack trace after the message.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Velmora__SigningKey", line);
    }

    [Fact]
    public void Settings_bind_onto_the_options_and_an_empty_value_means_unset()
    {
        // In-memory keys separate their levels with a colon, where environment variables use a
        // double underscore. The empty AddressPermitLimit is the case to watch: it must neither
        // fail to convert to a number nor become zero.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Velmora:SigningKey"] = "Kx7Tq2Lm9P",
            ["Velmora:Database"] = "postgres",
            ["Velmora:RateLimits:AccountPermitLimit"] = "7",
            ["Velmora:RateLimits:AddressPermitLimit"] = "",
            ["Velmora:MaxScorePerSecond"] = "900",
            ["ConnectionStrings:Velmora"] = "Host=db;Username=v",
            ["urls"] = "http://127.0.0.1:6000",
        }).Build();

        var options = Program.OptionsFrom(config);

        Assert.Equal(("Kx7Tq2Lm9P", DatabaseProvider.PostgreSql, "Host=db;Username=v", "http://127.0.0.1:6000"),
            (options.SigningKey, options.Database, options.ConnectionString, options.Urls));
        // The expected address limit is read from a fresh RateLimitOptions, so a changed default
        // does not break the test.
        Assert.Equal((7, new RateLimitOptions().AddressPermitLimit, 900),
            (options.RateLimits.AccountPermitLimit, options.RateLimits.AddressPermitLimit, options.MaxScorePerSecond));
    }

    /// <summary>
    /// Sources rank defaults, then appsettings.json, then the command line. In the third row the
    /// default says require, the file says off and the command line says check, so check wins. The
    /// fourth row spells its key in lower case, because configuration keys ignore case.
    /// </summary>
    [Theory]
    [InlineData(null, "", "require")]
    [InlineData("off", "", "off")]
    [InlineData("off", "--Velmora:Runs:Verify=check", "check")]
    [InlineData(null, "--velmora:runs:verify=off", "off")]
    public void A_hosts_defaults_are_the_first_source_so_appsettings_and_the_command_line_override_them(string? inJson, string option, string policy)
    {
        // A folder of its own decides whether an appsettings.json exists, so a null inJson really
        // means that no file is there.
        var folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
        try
        {
            if (inJson is not null)
            {
                // With two dollar signs, double braces mark the inserted value and single braces
                // remain plain JSON.
                File.WriteAllText(Path.Combine(folder, "appsettings.json"), $$"""{ "Velmora": { "Runs": { "Verify": "{{inJson}}" } } }""");
            }

            var defaults = new Dictionary<string, string?> { ["Velmora:Runs:Verify"] = "require" };
            // An empty option becomes an empty argument list, not one blank argument.
            var options = Program.OptionsFrom(Program.Settings(option.Length > 0 ? [option] : [], defaults, folder));

            Assert.Equal(policy, options.Runs.Verify.ToString(), ignoreCase: true);
            Assert.Equal(ServerOptions.CommandLineUrls, options.Urls);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Neither value can be converted to its option's type. The failure has to surface as a
    /// ServerStartException that carries the key, not as the configuration binder's own exception.
    /// </summary>
    [Theory]
    [InlineData("Velmora:Database", "mysql")]
    [InlineData("Velmora:DefaultMaxEp", "lots")]
    public void A_setting_that_does_not_convert_refuses_to_start_and_names_its_key(string key, string value)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        // The braces drop the returned options, which makes the lambda a plain action for
        // Assert.Throws.
        var e = Assert.Throws<ServerStartException>(() => { Program.OptionsFrom(config); });
        Assert.Equal((StartFailure.Settings, key), (e.Reason, e.Key));
        Assert.StartsWith("Refusing to start", e.Message, StringComparison.Ordinal);
        Assert.Contains(key, e.Message);
    }

    /// <summary>
    /// Holds the failure's name, the exit code and a part of the message. The name selects the
    /// setup in the switch below; "database unreachable" has no label there and takes the default
    /// branch, as would a new name added without its own case.
    /// </summary>
    public static TheoryData<string, int, string> StartFailures() => new()
    {
        { "busy port", 3, "cannot listen" },
        { "corrupt database", 5, "damaged or not a database" },
        { "database unreachable", 4, "cannot be used" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_failed_start_prints_one_clear_line_and_exits_with_its_own_code(string failure, int exitCode, string says)
    {
        // The system picks a free port and this listener holds it. The busy case points the server
        // at that port; the unreachable case stops the listener first, which leaves a known port
        // where nothing answers.
        using var busy = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var env = new Dictionary<string, string?>
        {
            ["Velmora__SigningKey"] = Harness.Key,
            ["ConnectionStrings__Velmora"] = await _backend.NewDatabaseAsync(),
        };
        // Port 0 lets the system choose a free port, so the other two cases cannot fail on
        // listening.
        var urls = "http://127.0.0.1:0";
        switch (failure)
        {
            case "busy port":
                urls = $"http://127.0.0.1:{port}";
                break;
            case "corrupt database":
                var file = env["ConnectionStrings__Velmora"]!["Data Source=".Length..];
                // The bytes run 0, 7, 14 up to 252, then wrap to 3 (37 * 7 = 259, less 256). A
                // SQLite file must start with a fixed header text, which this pattern does not
                // match, and a fixed pattern gives the same result on every run.
                await File.WriteAllBytesAsync(file, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
                break;
            default:
                // A port that accepts nothing: the connection is refused at once. The password must not be printed.
                busy.Stop();
                env["ConnectionStrings__Velmora"] = $"Host=127.0.0.1;Port={port};Username=v;Password=hunter2hunter2;Timeout=5";
                break;
        }

        var (code, stdout, stderr) = await RunCliAsync(env, "serve", "--urls", urls);

        Assert.True(code == exitCode, $"exit {code}: {stderr}{stdout}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Refusing to start:", line, StringComparison.Ordinal);
        Assert.Contains(says, line);
        // .NET starts stack trace lines this way, so their absence shows that the exception was
        // turned into a message.
        Assert.DoesNotContain("   at ", stdout + stderr);
        // Searches for just the first part of the password, so a copy cut short would be found
        // too.
        Assert.DoesNotContain("hunter2", stdout + stderr);
    }

    /// <summary>
    /// The disk is filled before the process starts, so the server finds no room for its new
    /// database. The exit code is the one an unreachable database gives.
    /// </summary>
    [RootFact]
    public async Task A_full_disk_at_start_prints_one_line_and_exits_4()
    {
        await using var disk = await SmallDisk.MountAsync();
        disk.Fill();
        var (code, stdout, stderr) = await RunCliAsync(new Dictionary<string, string?>
        {
            ["Velmora__SigningKey"] = Harness.Key,
            ["ConnectionStrings__Velmora"] = $"Data Source={Path.Combine(disk.Folder, "velmora.db")}",
        }, "serve", "--urls", "http://127.0.0.1:0");

        Assert.True(code == 4, $"exit {code}: {stderr}{stdout}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Refusing to start: the database", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    /// <summary>
    /// Starts the host in process so that the exception itself can be examined. Its Key uses the
    /// configuration spelling with colons, while the message must also contain the environment
    /// variable's spelling with a double underscore.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("has a space")]
    public async Task The_host_refuses_an_unusable_key(string key)
    {
        var options = new ServerOptions { SigningKey = key, ConnectionString = await _backend.NewDatabaseAsync() };
        var e = await Assert.ThrowsAsync<ServerStartException>(() => VelmoraServerHost.StartAsync(options));
        Assert.Equal((StartFailure.Settings, "Velmora:SigningKey"), (e.Reason, e.Key));
        Assert.Contains("Velmora__SigningKey", e.Message);
    }

    /// <summary>
    /// Each row pairs the option's member name with its name on the data route. NaN needs its own
    /// row because it compares false with every number: a plain "less than zero" test would let it
    /// through. The third row is the lowest int.
    /// </summary>
    [Theory]
    [InlineData("TavrelBaseTicketScore", "tavrel_base_ticket_score", "-1")]
    [InlineData("TavrelBonus1TicketAmount", "tavrel_bonus_1_ticket_amount", "-20")]
    [InlineData("TavrelBonus2TicketScore", "tavrel_bonus_2_ticket_score", "-2147483648")]
    [InlineData("TavrelNftBonusTicketMultiplier", "tavrel_nft_bonus_ticket_multiplier", "NaN")]
    [InlineData("TavrelNftBaseDamageMutliplier", "tavrel_nft_base_damage_mutliplier", "-Infinity")]
    public async Task A_coefficient_the_game_cannot_use_refuses_to_start_and_names_its_key(string member, string key, string value)
    {
        var (code, stdout, stderr) = await RunCliAsync(new Dictionary<string, string?>
        {
            ["Velmora__SigningKey"] = Harness.Key,
            ["ConnectionStrings__Velmora"] = await _backend.NewDatabaseAsync(),
            [$"Velmora__Coefficients__{member}"] = value,
        }, "serve", "--urls", "http://127.0.0.1:0");

        Assert.True(code == 2, $"exit {code}: {stderr}{stdout}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The value must appear exactly as it was given, so the first row expects "is -1;" after
        // the two names.
        Assert.StartsWith($"Refusing to start: Velmora:Coefficients:{member} ({key} on the data route) is {value};", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero is the boundary: it is accepted and published, while the two neighbours read here keep
    /// their defaults of 5000 and 500000.
    /// </summary>
    [Fact]
    public async Task A_zero_coefficient_starts_and_is_published_with_the_others_at_their_defaults()
    {
        await using var h = await Harness.StartAsync(_backend, o => o.Coefficients.TavrelBonus1TicketAmount = 0);
        var data = ClientWire.Parse(await h.Http.GetStringAsync("/data/tavreldata"));
        Assert.Equal((5000, 0, 500000), (data.GetProperty("tavrel_base_ticket_score").GetInt32(),
            data.GetProperty("tavrel_bonus_1_ticket_amount").GetInt32(), data.GetProperty("tavrel_bonus_2_ticket_score").GetInt32()));

        // One step below zero is refused, tried on a coefficient that the theory above does not
        // cover.
        var options = new ServerOptions { SigningKey = Harness.Key, ConnectionString = await _backend.NewDatabaseAsync() };
        options.Coefficients.TavrelBaseTicketAmount = -1;
        var e = await Assert.ThrowsAsync<ServerStartException>(() => VelmoraServerHost.StartAsync(options));
        Assert.Equal((StartFailure.Settings, "Velmora:Coefficients:TavrelBaseTicketAmount"), (e.Reason, e.Key));
    }

    [Fact]
    public async Task Two_hosts_bind_their_own_loopback_ports_and_stop_cleanly()
    {
        // Held without "await using" because the first host must stop in the middle of the test
        // while the second keeps running.
        var a = await Harness.StartAsync(_backend);
        var b = await Harness.StartAsync(_backend);
        Assert.Equal("127.0.0.1", a.Server.BaseAddress.Host);
        Assert.NotEqual(a.Server.BaseAddress.Port, b.Server.BaseAddress.Port);
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);

        var address = a.Server.BaseAddress;
        await a.DisposeAsync();
        // A separate client at the remembered address tests the port after its harness is gone.
        // The expected exception means that no HTTP answer came at all; an error status would not
        // throw here.
        using var probe = new HttpClient { BaseAddress = address };
        await Assert.ThrowsAsync<HttpRequestException>(() => probe.GetAsync("/health"));
        // The second host still answers, so stopping the first did not tear down anything they
        // share in this process.
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);
        await b.DisposeAsync();
    }

    [Fact]
    public async Task The_database_and_its_companions_are_the_owners_alone_in_a_folder_made_for_them()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var root = Directory.CreateTempSubdirectory("velmora-modes-").FullName;
        try
        {
            // A folder the server makes, and a database left world-readable by an older version.
            var fresh = Path.Combine(root, "fresh", "data", "velmora.db");
            var old = Path.Combine(root, "old.db");
            // SQLite removes -wal and -shm when the last connection to the file closes, which any test's
            // clearing of the connection pools can cause at any time: a connection of the test's own keeps
            // them in place until they are looked at.
            DbConnection? holder = null;
            // The first run creates old.db and writes to it. The holder is opened while this
            // harness is alive and deliberately outlives it, so the companion files are still
            // there for the mode change below.
            await using (var older = await Harness.StartAsync(new FixedDatabase($"Data Source={old}")))
            {
                await older.SignInAsync(await older.NewAccountAsync());
                holder = await HoldAsync(older);
            }

            foreach (var f in new[] { old, old + "-wal", old + "-shm" })
            {
                // Three bits each for owner, group and others: 110 is read and write, 100 is read,
                // which makes 644 in octal. The next start has to narrow this to the owner.
                File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
            }

            foreach (var db in new[] { fresh, old })
            {
                await using var h = await Harness.StartAsync(new FixedDatabase($"Data Source={db}"));
                // For the old database this takes over the existing holder and disposes it at the
                // end of the pass; the fresh one gets a new holder. Being declared after h, it is
                // closed before h is disposed.
                await using var held = db == old ? holder : await HoldAsync(h);
                await h.SignInAsync(await h.NewAccountAsync());
                foreach (var file in new[] { db, db + "-wal", db + "-shm" })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                }
            }

            // A folder also needs the execute bit, or its owner could not enter it. Both levels
            // are checked because the server had to make both.
            var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(root, "fresh")));
            Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(root, "fresh", "data")));
        }
        finally
        {
            // Pooled connections can keep the files open after their users have closed them, so
            // the pools are emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A connection that has read the database, so that its -wal and -shm stay until it is closed.</summary>
    private static async Task<DbConnection> HoldAsync(Harness h)
    {
        var connection = await h.OpenAsync();
        await using var read = connection.CreateCommand();
        // SQLite opens a database lazily, so opening the connection is not enough: a query is what
        // attaches it to the -wal and -shm files. The connection is returned open, and the caller
        // must dispose it.
        read.CommandText = "SELECT COUNT(*) FROM accounts";
        await read.ExecuteScalarAsync();
        return connection;
    }

    [Fact]
    public async Task No_secret_reaches_the_log()
    {
        var sink = new CapturingLoggerProvider();
        await using var h = await Harness.StartAsync(_backend, o => o.ConfigureLogging = l =>
        {
            // Replaces the other providers and lowers the level to Trace, so that a secret written
            // in a debugging line is caught as well.
            l.ClearProviders();
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddProvider(sink);
        });
        var account = await h.NewAccountAsync();
        var s = await h.SignInAsync(account);
        var claim = s.ClaimBody(50000, 100);
        await h.PostAsync("/players/addtickets", claim);
        // The hash signs a different text, which takes the request down the bad-signature path;
        // the next line does the same for a wrong password. Refusals are covered because code that
        // reports a failure is apt to log its input.
        await h.PostAsync("/players/addtickets", ClientWire.Claim(s.PrivateKey, 1, 5000, 60, s.Code, s.GameSalt, hash: ClientWire.Sign("x")));
        await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "wrong-password", ClientWire.NewSalt()));

        var log = string.Join('\n', sink.Lines);
        Assert.Contains("claimed", log); // the log is really captured
        foreach (var secret in new[] { Harness.Key, account.Password, "wrong-password", account.PrivateKey, s.Code, ClientWire.Parse(claim).GetProperty("hash").GetString()! })
        {
            Assert.DoesNotContain(secret, log);
        }
    }

    [Fact]
    public async Task A_client_that_drops_its_connection_is_not_an_error_and_its_claim_is_granted_once()
    {
        var sink = new CapturingLoggerProvider();
        await using var h = await Harness.StartAsync(_backend, o => o.ConfigureLogging = l =>
        {
            CapturingLogging.To(sink)(l);
            // The host's line at the end of every request, however it ended: what the test waits for.
            l.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Information);
        });
        var account = await h.NewAccountAsync(maxEp: 1000);
        var s = await h.SignInAsync(account);
        // The same body is used for all three sends, which makes the last one a retry of the
        // second.
        var claim = s.ClaimBody(50000, 100);

        // One client gives up half-way through its body, another right after sending a whole claim.
        await SendAndCloseAsync(h.Server.BaseAddress, "/players/addtickets", claim[..20], claim.Length);
        await SendAndCloseAsync(h.Server.BaseAddress, "/players/addtickets", claim, claim.Length);
        // Waits until both dropped requests have ended. Otherwise the retry could overtake them,
        // and a late error line could appear after the log was checked.
        await WaitUntilAsync(() => sink.Lines.Count(l => l.Contains("Request finished", StringComparison.Ordinal)
            && l.Contains("/players/addtickets", StringComparison.Ordinal)) >= 2);

        var (status, _) = await s.SendAsync("/players/addtickets", claim);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        // A score of 50000 earns 10 base tickets (one per 5000) and 20 bonus tickets (20 per
        // 50000), 30 in all, which leaves 970 of the 1000 EP. A second grant would show here as
        // well as in the ledger count.
        Assert.Equal((30L, 970L), await h.AccountAsync(account.PrivateKey));
        // Captured lines start with their level name. Warnings count too, since a client that
        // leaves is an ordinary event.
        Assert.DoesNotContain(sink.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)
            || l.StartsWith("Warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the request by hand over a raw socket so that the declared length can differ from
    /// what is sent. With 20 characters of body under the full length, the server is left waiting
    /// for bytes that never come.
    /// </summary>
    private static async Task SendAndCloseAsync(Uri server, string route, string body, int contentLength)
    {
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.Host, server.Port);
        var request = $"POST {route} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\n" +
            $"Content-Length: {contentLength}\r\n\r\n{body}";
        // ASCII gives one byte per character, so a length counted in characters is the right
        // Content-Length for an ASCII body.
        await socket.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        // Closes both directions straight after the write, without reading an answer.
        socket.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
    }

    /// <summary>
    /// Tests the condition before the first pause, so one that already holds returns at once; after
    /// that it looks again about every 20 ms and fails the test after a minute.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var ceiling = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), "the condition did not come true within a minute");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Returns the same connection string at every call, unlike a backend that makes a new
    /// database. Successive harnesses therefore work on one file, which remains the caller's to
    /// remove.
    /// </summary>
    private sealed class FixedDatabase(string connectionString) : IBackend
    {
        public DatabaseProvider Provider => DatabaseProvider.Sqlite;

        public Task<string> NewDatabaseAsync() => Task.FromResult(connectionString);
    }
}
