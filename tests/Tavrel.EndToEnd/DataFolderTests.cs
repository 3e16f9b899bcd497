/*
 * Checks how the built-in server's data folder survives trouble: a damaged database, a second copy
 * of the game, a crash, or a folder that cannot be used. The first tests call DamagedDatabase and
 * DataFolderLock directly on files in a temporary folder. The desktop tests start the real game
 * through GameWindow, which has a data folder of its own, and judge it by its log, exit code,
 * files and screenshots. Where a test needs bad files in place, the prepare callback writes them
 * before the game starts, since the game looks at them while starting.
 */
using Microsoft.Data.Sqlite;
using Tavrel.Desktop;
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The built-in server's database checked and set aside when damaged, and the lock that keeps one game per data folder.</summary>
public class DataFolderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder; Dispose
    /// removes it after the case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-folder-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    private string Db => Path.Combine(_dir, "velmora.db");

    /// <summary>A sound database of a few pages, closed (nothing pooled keeps it open).</summary>
    private void MakeDatabase(int rows = 400)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT); CREATE INDEX tv ON t (v);";
        command.ExecuteNonQuery();
        for (int i = 0; i < rows; i++)
        {
            // Row 27, for example, holds sixty letters b and then 27. With 400 rows the text alone
            // is about 25 KB, stored in the table and again in the index, so the file is long
            // enough for the cases that cut it or overwrite its third page.
            command.CommandText = $"INSERT INTO t (v) VALUES ('{new string((char)('a' + i % 26), 60)}{i}')";
            command.ExecuteNonQuery();
        }
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("empty", false)]          // SQLite makes a new database in an empty file
    [InlineData("sound", false)]
    [InlineData("random bytes", true)]
    [InlineData("cut short", true)]
    [InlineData("a page overwritten", true)]
    public void Only_a_file_whose_content_is_not_a_sound_database_counts_as_damaged(string file, bool damaged)
    {
        // "missing" has no case here: nothing is written, so the check meets a path without a
        // file.
        switch (file)
        {
            case "empty": File.WriteAllBytes(Db, []); break;
            case "sound": MakeDatabase(); break;
            // A fixed pattern, the same on every run: 0, 138, 25 and so on. It starts with a zero
            // byte, so it lacks the text that opens an SQLite file.
            case "random bytes": File.WriteAllBytes(Db, [.. Enumerable.Range(0, 20000).Select(i => (byte)(i * 7919 % 251))]); break;
            case "cut short":
                MakeDatabase();
                // 3000 bytes is less than one 4096-byte page: the file header survives, but the
                // pages it speaks of are gone.
                File.WriteAllBytes(Db, File.ReadAllBytes(Db)[..3000]);
                break;
            case "a page overwritten":
                MakeDatabase();
                var bytes = File.ReadAllBytes(Db);
                // Fills bytes 8192 to 12287. The first page with the header stays whole, so a
                // check of the header alone would miss this damage.
                Array.Fill(bytes, (byte)0x5A, 4096 * 2, 4096); // the third page: an index or table page
                File.WriteAllBytes(Db, bytes);
                break;
        }
        Assert.Equal(damaged, DamagedDatabase.IsDamaged(Db));
    }

    [Fact]
    public void Moving_aside_keeps_every_file_under_one_dated_name_and_never_overwrites_an_earlier_one()
    {
        var demo = Path.Combine(_dir, "demo-account.txt");
        // Every companion SQLite may leave: the write-ahead log and its index, or the rollback journal.
        string[] companions = ["-wal", "-shm", "-journal"];
        File.WriteAllText(Db, "broken");
        foreach (var companion in companions) File.WriteAllText(Db + companion, companion);
        File.WriteAllText(demo, "privateKey=OLDKEY12");
        var first = DamagedDatabase.MoveAside(Db, demo);

        Assert.StartsWith(Db + ".damaged-", first, StringComparison.Ordinal);
        // What was added to the database's path. The companions and the account file must end in
        // the same text, so that a set can be matched up later.
        string suffix = first[Db.Length..];
        Assert.Equal(("broken", "privateKey=OLDKEY12"), (File.ReadAllText(first), File.ReadAllText(demo + suffix)));
        foreach (var companion in companions)
        {
            Assert.Equal(companion, File.ReadAllText(Db + companion + suffix));
            Assert.False(File.Exists(Db + companion), companion);
        }
        Assert.False(File.Exists(Db) || File.Exists(demo));

        File.WriteAllText(Db, "broken again");
        // This time there are no companions and no account file is passed. The call follows the
        // first at once, so a name made from a coarse time alone could repeat.
        var second = DamagedDatabase.MoveAside(Db);
        Assert.NotEqual(first, second);
        Assert.Equal(("broken", "broken again"), (File.ReadAllText(first), File.ReadAllText(second)));
    }

    [Fact]
    public void The_folder_lock_is_held_until_released()
    {
        using (var held = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(held);
            // The lock refuses a second holder even within the same process, and null is how it
            // says so.
            Assert.Null(DataFolderLock.TryAcquire(_dir));
        }
        // The lock file outlives the lock and still holds the process id, so its mere presence
        // must not count as a held lock; the next acquire proves that.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(_dir, DataFolderLock.FileName)).Trim());
        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_leaves_the_game_unlocked_with_a_warning()
    {
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName)); // opening it is refused, as in a folder the game may not write to
        // The log is shared, so it is emptied first: the warning found below can only come after
        // this point.
        Tavrel.Platform.DebugLog.Clear();
        using var unlocked = DataFolderLock.TryAcquire(_dir);
        // Null would mean that another game holds the folder, so a lock file that cannot be opened
        // must give a non-null result.
        Assert.NotNull(unlocked);
        Assert.Contains(Tavrel.Platform.DebugLog.Entries, e => e.Message.Contains("cannot be locked", StringComparison.Ordinal));
    }

    [DesktopFact]
    public void A_second_copy_on_the_same_folder_says_so_and_leaves_and_a_crash_frees_the_folder()
    {
        using var game = GameWindow.Start(nameof(A_second_copy_on_the_same_folder_says_so_and_leaves_and_a_crash_frees_the_folder), []);
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);

        // It shows a small window saying so, then leaves: a key closes it at once.
        using var second = game.StartAnother(["--frame-stats", "30"]);
        var (found, ids) = Child.Run(Tools.Require(Tools.Xdotool), ["search", "--sync", "--onlyvisible", "--name", "^Tavrel is already running$"],
            new Dictionary<string, string> { ["DISPLAY"] = game.DisplayName }, Wait.Ceiling);
        // Takes the first line made of digits only as the window id. Empty entries must be removed
        // first, because All is true for an empty string.
        var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l.All(char.IsDigit));
        Assert.True(found == 0 && id is not null, $"The second copy showed no window: {string.Join('\n', second.Output)}");
        var notice = game.Screenshot("second-copy", id);
        output.WriteLine($"screenshot: {notice.Path}");
        // Key events go to the focused window, so the notice needs the focus. Press then waits for
        // two new frames of the first game's window, not of the notice, which may already be gone.
        game.Xdotool("windowfocus", "--sync", id);
        game.Press("Escape");
        Assert.True(second.Process.WaitForExit(30000), "The second copy did not leave after a key.");
        // The wait with a timeout can return before the redirected output is read to its end; this
        // one waits for that too, so the text below is complete.
        second.Process.WaitForExit();
        int code = second.Process.ExitCode;
        string said = string.Join('\n', second.Output);
        output.WriteLine(said);
        Assert.Equal(3, code);
        Assert.Contains("Tavrel is already running with the data folder", said, StringComparison.Ordinal);
        Assert.DoesNotContain("Platform: built-in server", said, StringComparison.Ordinal);
        Assert.False(game.HasExited);

        // Nothing in the game gets to release the lock, so the next copy can only run if the lock
        // ends with its process. Exit code 0 and 30 frames tell that run from a refusal, which
        // gives 3.
        game.Kill();
        (code, said) = game.RunAnother(["--frame-stats", "30"], TimeSpan.FromSeconds(60));
        output.WriteLine(said);
        Assert.Equal(0, code);
        Assert.Contains("frame stats: 30 frames", said, StringComparison.Ordinal);
    }

    [DesktopFact]
    public void A_damaged_database_is_set_aside_the_login_says_so_and_the_fresh_one_signs_in()
    {
        byte[] garbage = [.. Enumerable.Range(0, 20000).Select(i => (byte)(i * 7919 % 251))];
        using var game = GameWindow.Start(nameof(A_damaged_database_is_set_aside_the_login_says_so_and_the_fresh_one_signs_in), [], prepare: dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "platform"));
            File.WriteAllBytes(Path.Combine(dir, "platform", "velmora.db"), garbage);
            // This account belongs to the damaged database, so it has to be moved aside along with
            // it.
            File.WriteAllText(Path.Combine(dir, "platform", "demo-account.txt"), "privateKey=OLDKEY12\npassword=oldpassword\n");
        });
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);
        // Notice counts pixels with strong red and blue but little green: (255, 0, 255) counts,
        // white does not. ShotUntil also returns its last frame when time runs out, so the count
        // is asserted again below.
        var login = game.ShotUntil("login-notice", f => Notice(f) > 200);
        output.WriteLine($"screenshot: {login.Path}");

        var platform = Path.Combine(game.DataDir, "platform");
        var kept = Directory.GetFiles(platform, "velmora.db.damaged-*");
        Assert.Single(kept);
        Assert.Equal(garbage, File.ReadAllBytes(kept[0]));
        Assert.Single(Directory.GetFiles(platform, "demo-account.txt.damaged-*"));
        Assert.Contains(game.Log, l => l.Contains("is damaged: moved aside to", StringComparison.Ordinal));
        int notice = Notice(login);
        Assert.True(notice > 200, $"No notice above the logo ({notice} magenta pixels) in {login.Path}.");

        var demo = File.ReadAllLines(Path.Combine(platform, "demo-account.txt"));
        // Single throws unless exactly one line has the name. For privateKey the value starts at
        // index 11, just after the equals sign.
        string Value(string name) => demo.Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        Assert.NotEqual("OLDKEY12", Value("privateKey"));
        game.Focus();
        game.WaitForFramesDrawn(2);   // the window has taken the focus
        game.Type(Value("privateKey"));
        game.Press("Tab");
        game.Type(Value("password"));
        game.Press("Return");
        // Reaching the menu shows that the new account file matches the fresh database.
        game.RequireLog("Scene 1 (Menu) loaded", Play.SceneLoad);
    }

    /// <summary>The built-in server cannot start at all (its folder is a file): the login says so, and a guest still plays.</summary>
    [DesktopFact]
    public void A_built_in_server_that_cannot_start_leaves_a_notice_on_the_login_and_a_guest_still_plays()
    {
        // A plain file takes the name of the server's folder, so that folder cannot be created.
        using var game = GameWindow.Start(nameof(A_built_in_server_that_cannot_start_leaves_a_notice_on_the_login_and_a_guest_still_plays), [],
            prepare: dir => File.WriteAllText(Path.Combine(dir, "platform"), "not a folder"));
        game.Focus();
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);
        Assert.Contains(game.Log, l => l.Contains("Online play is unavailable", StringComparison.Ordinal));
        var login = game.ShotUntil("login-notice", f => Notice(f) > 200);
        output.WriteLine($"screenshot: {login.Path}");
        Assert.True(Notice(login) > 200, $"No notice above the logo in {login.Path}.");

        game.WaitUntilStill("login-still", Play.GuestButton);
        game.Press(Play.GuestButton);
        game.RequireLog("Scene 1 (Menu) loaded", Play.SceneLoad);
        game.WaitUntilStill("menu-still", Play.PlayButton);
        game.Press(Play.PlayButton);
        game.RequireLog("Scene 2 (Game) loaded", Play.SceneLoad);
        var run = game.ShotUntil("guest-run", f => Play.ShipX(f) is not null);
        output.WriteLine($"screenshot: {run.Path}");
        // Fails if the wait above ended without a ship in view.
        Assert.NotNull(Play.ShipX(run));
        Assert.False(game.HasExited);
    }

    /// <summary>The start-up notice: the screens' magenta above the logo, where the login draws nothing else.</summary>
    private static int Notice(Frame f) => Play.Count(f, 0, 10, f.Width, 90, (r, g, b) => r > 150 && b > 120 && g < 120);
}
