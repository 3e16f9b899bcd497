/*
 * Checks the desktop host: letterbox geometry, the choice of window size, settings merged from
 * file, environment and command line, the display check at start, and the file modes of the
 * built-in server's folder. The geometry tests compare literal sizes, while the settings and
 * command-line tests pass argument arrays to DesktopSettings.Load along with a temporary folder
 * that may hold an appsettings.json. xUnit builds a new instance of the class for each test case,
 * so that folder starts empty and Dispose removes it afterwards. Two tests launch the built game
 * through Child.Start with DISPLAY overridden, then judge its exit code and captured output.
 */
using System.Numerics;
using Tavrel.Desktop;

namespace Tavrel.EndToEnd;

/// <summary>The host's pure parts: the letterbox and the settings.</summary>
public class LetterboxTests
{
    /// <summary>
    /// The view is 9:16, rounded to whole pixels, and the bars share what is left. For 1000x600 the
    /// width is 600 * 9 / 16 = 337.5, rounded to 338, and the left bar is (1000 - 338) / 2 = 331.
    /// At 541 wide the spare pixel gives a bar of 0.5, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1, 0, 0, 540, 960)]      // exactly portrait
    [InlineData(1000, 600, 1, 331, 0, 338, 600)]   // wide: bars left and right
    [InlineData(540, 1200, 1, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(541, 960, 1, 0, 0, 540, 960)]      // a pixel too wide: rounds to the aspect, left bar of 0
    [InlineData(1, 1, 1, 0, 0, 1, 1)]              // degenerate: never an empty view
    public void Fits_the_largest_portrait_view_centred(int w, int h, float scale, float x, float y, float vw, float vh)
    {
        var box = Letterbox.Fit(w, h, scale);
        Assert.Equal((x, y, vw, vh), (box.X, box.Y, box.Width, box.Height));
    }

    /// <summary>
    /// A window position is multiplied by the scale, then the view's corner is subtracted. At scale
    /// 2 the 1000x600 window has 2000x1200 pixels, the view is 675 wide and starts at 662, so x =
    /// 500 gives 1000 - 662 = 338.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 1f, 331, 0, 0, 0)]          // the view's top-left corner is pixel (0, 0)
    [InlineData(1000, 600, 1f, 500, 300, 169, 300)]    // the window's centre is the view's
    [InlineData(1000, 600, 2f, 500, 300, 338, 600)]    // high DPI: window units times the scale
    [InlineData(1000, 600, 1f, 10, 10, -321, 10)]      // on a bar: outside the view, not clamped into it
    public void Maps_window_positions_into_view_pixels(int w, int h, float scale, float wx, float wy, float vx, float vy)
    {
        var box = Letterbox.Fit(w, h, scale);
        Assert.Equal(new Vector2(vx, vy), box.WindowToView(new Vector2(wx, wy)));
    }

    [Fact]
    public void High_dpi_view_is_counted_in_render_pixels()
    {
        var box = Letterbox.Fit(540, 960, 2f);
        Assert.Equal((1080, 1920), box.PixelSize);
    }
}

/// <summary>
/// WindowFit.Choose takes the size from the settings, then the remembered size, then the monitor's
/// width and height. The first two may be null, and the monitor decides when neither serves.
/// </summary>
public class WindowFitTests
{
    /// <summary>
    /// The 2560x1440 and 1080x1920 rows come to nine tenths of the limiting side: 1440 gives a
    /// height of 1296, and 1080 gives a width of 972. The last row shows the lower limit, 203x360,
    /// taking over on a small monitor.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1366, 768, 387, 688)]    // a laptop: the window no longer runs off the bottom
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(1080, 1920, 972, 1728)]  // a portrait monitor: its width is the limit
    [InlineData(640, 400, 203, 360)]     // too small for anything else: the smallest window
    public void The_first_window_is_the_largest_portrait_that_fits_the_work_area(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.Choose(null, null, monitorWidth, monitorHeight));
        // This checks the expected numbers in the rows themselves. Only 203x360 is not exact: 203
        // * 16 - 360 * 9 = 8, because half of 405 was rounded up to 203.
        Assert.InRange(width * 16 - height * 9, -9, 9); // 9:16 to the pixel
    }

    /// <summary>
    /// On this 1366x768 monitor a size that is refused falls back to 387x688, the same result as
    /// with nothing remembered. It is replaced as a whole, not trimmed on the side that failed.
    /// </summary>
    [Theory]
    [InlineData(450, 680, 450, 680)]     // left at a size that still fits: kept as it was, whatever its shape
    [InlineData(900, 600, 900, 600)]
    [InlineData(600, 1000, 387, 688)]    // taller than this monitor's work area: fitted instead
    [InlineData(100, 200, 387, 688)]     // below the smallest window: fitted instead
    public void The_remembered_size_serves_while_it_fits(int rememberedWidth, int rememberedHeight, int width, int height)
    {
        // The same remembered sizes are tried twice, so the settings' 640x480 is shown to win both
        // over one that fits and over one that does not. It also keeps its landscape shape.
        Assert.Equal((width, height), WindowFit.Choose(null, (rememberedWidth, rememberedHeight), 1366, 768));
        // A size from the settings wins over both.
        Assert.Equal((640, 480), WindowFit.Choose((640, 480), (rememberedWidth, rememberedHeight), 1366, 768));
    }

    [Fact]
    public void The_size_is_remembered_in_the_preferences()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tavrel-window-").FullName, "preferences.json");
        var preferences = new Tavrel.Platform.PreferenceStore(path);
        Assert.Null(WindowFit.Remembered(preferences));
        // A size below the minimum is not stored at all, rather than raised to the minimum, so the
        // next read still gives null.
        WindowFit.Remember(preferences, 100, 100); // never below the smallest window
        Assert.Null(WindowFit.Remembered(preferences));

        WindowFit.Remember(preferences, 450, 800);
        // A second store opened on the same path shows that the size reached the disk and not just
        // the first store's memory.
        Assert.Equal((450, 800), WindowFit.Remembered(new Tavrel.Platform.PreferenceStore(path)));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}

public class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Command_line_overrides_the_file_and_flags_need_no_value()
    {
        // The file sets the scene to 1 and the command line sets it to 0, so the result tells
        // which one won. Width and height appear only in the file and must survive the merge.
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"), """{ "Window": { "Width": 400, "Height": 700 }, "StartScene": 1 }""");
        // The switch --test-card is followed directly by another switch, which must not be taken
        // as its value.
        var s = DesktopSettings.Load(["--scene", "0", "--data-dir", "rel/dir", "--test-card", "--frame-stats", "600", "--fps", "30"], _dir);
        Assert.Equal((400, 700, 0, true, 600), (s.WindowWidth, s.WindowHeight, s.StartScene, s.TestCard, s.FrameStats));
        Assert.Equal((30, true), (s.TargetFps, s.TargetFpsGiven));   // a given cap wins over the game's choice
        Assert.True(Path.IsPathRooted(s.DataDir));
        Assert.EndsWith(Path.Combine("rel", "dir"), s.DataDir, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(s.DataDir, "preferences.json"), s.PreferencesPath);
    }

    [Fact]
    public void Defaults_start_the_login_scene_with_data_in_the_configuration_folder()
    {
        var s = DesktopSettings.Load([], _dir);
        // No size: the host fits the window to the monitor (or the size the player left it at).
        Assert.Equal(((int, int)?)null, s.WindowSize);
        // TargetFpsGiven separates the default 60 from a 60 asked for on the command line, since
        // the number alone could not.
        Assert.Equal((0, false, 60, false), (s.StartScene, s.TestCard, s.TargetFps, s.TargetFpsGiven));
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tavrel"), s.DataDir);
        Assert.Null(s.ServerUrl);
        Assert.Null(s.SigningKey);
    }

    [Fact]
    public void Signing_key_is_read_but_never_printed()
    {
        const string key = "s3cr3t-signing-key-value";
        var s = DesktopSettings.Load(["--signing-key", key, "--server-url", "https://arcade.example/api/"], _dir);
        Assert.Equal(key, s.SigningKey);
        Assert.Equal(new Uri("https://arcade.example/api/"), s.ServerUrl);
        Assert.DoesNotContain(key, s.ToString(), StringComparison.Ordinal);
        // The text must still tell that a key is present, so leaving the key out of ToString
        // without a word would fail here.
        Assert.Contains("signing key set", s.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Parsing as an absolute address is not enough: the ftp address parses, and on Unix .NET reads
    /// "/relative/path" as an absolute file address. Only a check of the scheme refuses those two.
    /// </summary>
    [Theory]
    [InlineData("ftp://arcade.example/")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    public void Server_url_must_be_absolute_http(string url)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DesktopSettings.Load(["--server-url", url], _dir));
        Assert.Contains("Velmora:ServerUrl", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One side is given, limited to its range, and the other is derived from it at 9:16. Width 10
    /// becomes 203, and 203 * 16 / 9 = 360.9 gives 361, while height 10 becomes 360 and gives 203.
    /// The limit of 8192 on the width does not hold the derived height down.
    /// </summary>
    [Theory]
    [InlineData("--width", "10", 203, 361)]       // the smallest window, the other side at 9:16
    [InlineData("--width", "100000", 8192, 14564)]
    [InlineData("--height", "10", 203, 360)]
    [InlineData("--height", "720", 405, 720)]
    public void Window_size_is_kept_sensible(string option, string value, int width, int height)
    {
        var s = DesktopSettings.Load([option, value], _dir);
        Assert.Equal((width, height), s.WindowSize);
    }
    [Fact]
    public void Coefficients_over_the_servers_defaults_from_the_command_line_or_the_environment()
    {
        Assert.Null(DesktopSettings.Load([], _dir).Coefficients);

        var s = DesktopSettings.Load(["--Velmora:Coefficients:tavrel_base_ticket_score=1", "--Velmora:Coefficients:tavrel_nft_bonus_ticket_multiplier=1.25"], _dir);
        var c = s.Coefficients!;
        // The first and last values come from the command line. The amount of 1 and the score of
        // 50000 were not given, so they show that setting some coefficients leaves the defaults of
        // the others in place.
        Assert.Equal((1, 1, 50000, 1.25f), (c.TavrelBaseTicketScore, c.TavrelBaseTicketAmount, c.TavrelBonus1TicketScore, c.TavrelNftBonusTicketMultiplier));

        // The prefix TAVREL_ marks the program's own variables, and a double underscore stands for
        // the colon in a configuration key. The variable belongs to the whole process, so it is
        // cleared in the finally block even when the assertion fails; left set, it would give
        // later loads coefficients they did not ask for.
        Environment.SetEnvironmentVariable("TAVREL_Velmora__Coefficients__tavrel_bonus_2_ticket_amount", "7");
        try { Assert.Equal(7, DesktopSettings.Load([], _dir).Coefficients!.TavrelBonus2TicketAmount); }
        finally { Environment.SetEnvironmentVariable("TAVREL_Velmora__Coefficients__tavrel_bonus_2_ticket_amount", null); }
    }

    [Fact]
    public void The_request_timeout_is_thirty_seconds_unless_set()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), DesktopSettings.Load([], _dir).RequestTimeout);
        Assert.Equal(TimeSpan.FromSeconds(90), DesktopSettings.Load(["--request-timeout", "90"], _dir).RequestTimeout);
        Assert.Equal(TimeSpan.FromSeconds(2.5), DesktopSettings.Load(["--Velmora:RequestTimeoutSeconds=2.5"], _dir).RequestTimeout);
    }

    /// <summary>
    /// The spelling "mutliplier" is the name the loader knows: its row must fail on the value,
    /// whereas "tiket" must fail on the name. NaN needs its own refusal because .NET's float
    /// parsing accepts it, and 1.5 is refused because that amount is a whole number.
    /// </summary>
    [Theory]
    [InlineData("--request-timeout=0", "RequestTimeoutSeconds")]
    [InlineData("--request-timeout=0.5", "RequestTimeoutSeconds")] // a request could never be answered in time
    [InlineData("--request-timeout=3601", "RequestTimeoutSeconds")]
    [InlineData("--request-timeout=soon", "RequestTimeoutSeconds")]
    [InlineData("--Velmora:Coefficients:tavrel_base_tiket_score=1", "not a coefficient")]
    [InlineData("--Velmora:Coefficients:tavrel_base_ticket_score=five", "must be a number")]
    [InlineData("--Velmora:Coefficients:tavrel_base_ticket_amount=1.5", "must be a number")]
    [InlineData("--Velmora:Coefficients:tavrel_nft_base_damage_mutliplier=NaN", "must be a number")]
    [InlineData("--Velmora:Coefficients:tavrel_bonus_1_ticket_amount=-20", "tavrel_bonus_1_ticket_amount is -20; a ticket threshold or amount cannot be negative")]
    public void A_misspelt_unreadable_or_negative_coefficient_stops_the_start(string arg, string message)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DesktopSettings.Load([arg], _dir));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}

/// <summary>What the command line accepts: a switch it does not know, or one left without its value, stops the start.</summary>
public class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new[] { "--halp", "--data-dir", "X" }, "'--halp' is not a switch")]   // would have eaten --data-dir as its value
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--scene", "1" }, "--data-dir needs a value")]
    [InlineData(new[] { "-scene", "1" }, "'-scene' is not a switch")]
    [InlineData(new[] { "StartScene=1" }, "'StartScene=1' is not a switch")]
    [InlineData(new[] { "--Velmora:SigningKeys=abc" }, "is not a switch")]
    [InlineData(new[] { "--Velmora:Coefficients:" }, "is not a switch")]
    [InlineData(new[] { "--DataDir" }, "--DataDir needs a value")]
    public void Unknown_or_incomplete_switches_are_refused(string[] args, string message)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DesktopSettings.Load(args, _dir));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_documented_form_of_a_switch_is_accepted()
    {
        // The switch --test-card comes twice, first bare and then with "false", and the later one
        // wins. Short and full names reach the same settings, and the lower-case
        // "velmora:coefficients" shows that case does not matter. 270x480 is exactly 9:16 and
        // above the minimum, so neither side is adjusted.
        var s = DesktopSettings.Load(["--scene", "2", "--test-card", "--data-dir", _dir, "--DataDir=" + _dir, "--width", "270", "--fps", "0",
            "--request-timeout=5", "--Window:Height", "480", "--velmora:coefficients:tavrel_base_ticket_score=7", "--test-card", "false", "--frame-counter"], _dir);
        Assert.Equal((2, false, 270, 480, 0), (s.StartScene, s.TestCard, s.WindowWidth, s.WindowHeight, s.TargetFps));
        Assert.True(s.FrameCounter);
        Assert.False(DesktopSettings.Load([], _dir).FrameCounter);
        Assert.Equal(7, s.Coefficients!.TavrelBaseTicketScore);
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(":87", false, "the X display ':87' cannot be reached")]
    [InlineData(":0", true, null)]
    [InlineData(":0", null, null)] // no X library to ask: the window library has its say
    public void A_start_without_a_reachable_display_is_said_before_the_window_library_tries(string? display, bool? opens, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lambda replaces the real attempt to open the display: true for opened, false for
        // refused, null for no answer. In the first two rows it gives null and a problem is still
        // expected, so a missing name is reported whatever the probe says.
        var said = DisplayCheck.Problem(display, _ => opens);
        if (problem is null) Assert.Null(said);
        else Assert.Contains(problem, said, StringComparison.Ordinal);
    }

    /// <summary>The window library, left to find out alone, crashed the process after two warnings.</summary>
    [Theory]
    [InlineData("")]
    [InlineData(":87")]
    public void The_game_with_no_display_says_so_and_exits_with_its_own_code(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Display 87 lies below the range XDisplay.Start uses, which begins at 100, so a server
        // started by the harness cannot answer there.
        using var child = Child.Start(Path.Combine(Tools.DesktopDir, "Tavrel"), ["--data-dir", _dir], new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(child.Process.WaitForExit(120_000), "the game did not exit");
        // The wait with a timeout can return before the redirected output has been read to its
        // end. This one, without a timeout, also waits for the readers, so the last lines are in
        // Output.
        child.Process.WaitForExit();
        var output = string.Join('\n', child.Output);
        // The output is passed as the failure message, so a wrong exit code comes with what the
        // game printed.
        Assert.True(child.Process.ExitCode == DisplayCheck.ExitCode, output);
        Assert.Contains("no display was found", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_switches_and_acts_on_nothing_else()
    {
        // The folder is named but not created, so finding it afterwards would mean that --help had
        // gone on to prepare the data directory. Exit code 0 also shows that help is answered
        // without a usable display.
        var data = Path.Combine(_dir, "never-made");
        using var child = Child.Start(Path.Combine(Tools.DesktopDir, "Tavrel"), ["--help", "--data-dir", data], new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(child.Process.WaitForExit(120_000), "the game did not exit");
        child.Process.WaitForExit();
        Assert.Equal(0, child.Process.ExitCode);
        Assert.Contains(child.Output, l => l.Contains("--data-dir DIR", StringComparison.Ordinal));
        Assert.False(Directory.Exists(data));
    }
}

/// <summary>The built-in platform server's files, which hold password hashes, session codes and its key.</summary>
public class PlatformFolderTests
{
    [Fact]
    public async Task The_built_in_servers_folder_and_database_files_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var dataDir = Directory.CreateTempSubdirectory("tavrel-platform-").FullName;
        try
        {
            // A folder left open by an older version is closed again.
            Directory.CreateDirectory(Path.Combine(dataDir, "platform"));
            // The mode is rwxr-xr-x, set explicitly because the mode of a newly created folder
            // depends on the process's umask.
            File.SetUnixFileMode(Path.Combine(dataDir, "platform"), (UnixFileMode)0b111_101_101);
            await using (var platform = await PlatformConnection.OpenAsync(null, null, null, dataDir))
            {
                var folder = Path.Combine(dataDir, "platform");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                // The files are checked while the platform is still open, because SQLite normally
                // removes the -wal and -shm files when the last connection closes.
                foreach (var name in new[] { "velmora.db", "velmora.db-wal", "velmora.db-shm", "signing.key", "demo-account.txt" })
                {
                    var file = Path.Combine(folder, name);
                    Assert.True(File.Exists(file), name);
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                }
            }
        }
        finally
        {
            // Pooled connections can keep the database files open after the platform is disposed,
            // so the pools are emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
