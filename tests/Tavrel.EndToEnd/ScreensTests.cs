using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// The login, menu and game-over screens in the real window against the embedded server: signing
/// in, a refused password, the guest, and an online run whose tickets reach the menu. The text is
/// read off the screenshots.
/// </summary>
public partial class ScreensTests(ITestOutputHelper output)
{
    private const string MenuLoaded = "Scene 1 (Menu) loaded";
    private const string RefusedText = "401unknownprivatekey";
    private const string GameLoaded = "Scene 2 (Game) loaded";
    private static readonly TimeSpan s_sceneWait = Wait.Ceiling;

    // View pixels in the default 540 x 960 window (the canvas is 1080 x 1920 with y up).
    private static (int X, int Y) View(Vector2 canvas) => ((int)(canvas.X / 2), (int)(960 - canvas.Y / 2));

    private static readonly Region NameRow = new(60, 290, 420, 60);
    private static readonly Region TicketsValue = new(270, 352, 190, 46);
    private static readonly Region AccountPanel = new(60, 185, 420, 420);
    private static readonly Region ToastBand = new(0, 330, 540, 320);
    private static readonly Region SignInCaption = new(140, 578, 260, 44);
    private static readonly Region HudScore = new(210, 15, 120, 60);
    private static readonly Region TicketNote = new(60, 518, 420, 55);
    private static readonly Region TicketCount = new(270, 562, 200, 40);

    private static readonly (int X, int Y) PauseButton = (495, 40);     // HUD: top right, 90 x 80 canvas units in
    private static readonly (int X, int Y) EndRunButton = (270, 645);   // pause panel's last button
    private static readonly (int X, int Y) ResultMenuButton = (165, 800); // online result panel, left option

    private static string[] DemoAccount(GameWindow game)
    {
        var lines = File.ReadAllLines(Path.Combine(game.DataDir, "platform", "demo-account.txt"));
        string Value(string name) => lines.Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        return [Value("privateKey"), Value("password")];
    }

    private Frame Shot(GameWindow game, string label)
    {
        var frame = game.Screenshot(label);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>Types the key (the field focused on open), tabs to the password and types it.</summary>
    private static void TypeCredentials(GameWindow game, string key, string password)
    {
        game.Focus();
        game.WaitForFramesDrawn(2);   // the window has taken the focus
        game.Type(key);
        game.Press("Tab");
        game.Type(password);
    }

    /// <summary>Photographs until the region's text satisfies <paramref name="accept"/>; returns the last text read.</summary>
    private string ReadUntil(GameWindow game, string label, Region region, Func<string, bool> accept, TimeSpan timeout, OcrMode mode = OcrMode.Block)
    {
        var deadline = DateTime.UtcNow + timeout;
        string text;
        do
        {
            // A quick grab: a short-lived toast must not pass while a PNG is written.
            var frame = game.Grab(label);
            frame.WritePpm(); // a grab is pixels in memory; the reader wants a file
            text = Ocr.Read(frame.Path, region, mode);
            if (accept(Ocr.Squash(text)))
            {
                output.WriteLine($"screenshot: {GameWindow.Keep(frame)}; read: {text.Trim()}");
                return text;
            }
            GameWindow.Discard(frame); // keep only the shot that showed it; reading it took long enough between tries
        }
        while (DateTime.UtcNow < deadline);
        output.WriteLine($"last read in {label}: {text.Trim()}");
        return text;
    }

    /// <summary>
    /// Reads the region with the game frozen, one drawn frame further each time, until its text
    /// satisfies <paramref name="accept"/>: for what is up for less time than a photograph and its
    /// reading take on a loaded machine (a toast). Each step lets a frame or two through, and the
    /// frame after a stop counts a quarter of a second at most, so a toast's 2.5 s span several.
    /// Returns the last text read.
    /// </summary>
    private string ReadFrozen(GameWindow game, string label, Region region, Func<string, bool> accept, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string text;
        while (true)
        {
            Frame frame;
            using (game.Frozen()) frame = game.Screenshot(label);
            text = Ocr.Read(frame.Path, region);
            if (accept(Ocr.Squash(text)))
            {
                output.WriteLine($"screenshot: {frame.Path}; read: {text.Trim()}");
                return text;
            }
            File.Delete(frame.Path); // keep only the shot that showed it
            if (DateTime.UtcNow > deadline) break;
            game.WaitForFramesDrawn(1);
        }
        output.WriteLine($"last read in {label}: {text.Trim()}");
        return text;
    }

    private static int MenuLoads(GameWindow game) => game.Log.Count(l => l.Contains(MenuLoaded, StringComparison.Ordinal));

    private static void WaitForMenuLoad(GameWindow game, int count) =>
        Assert.True(game.WaitForLog(_ => MenuLoads(game) >= count, s_sceneWait),
            $"The menu did not load (load {count}). Game log:\n{string.Join('\n', game.Log)}");

    /// <summary>Signs in with the demo account by the given means and waits for the menu.</summary>
    private static void SignIn(GameWindow game, bool byEnter)
    {
        var account = DemoAccount(game);
        TypeCredentials(game, account[0], account[1]);
        if (byEnter) game.Press("Return");
        else game.Click(View(LoginScene.SignInButtonAt).X, View(LoginScene.SignInButtonAt).Y);
        WaitForMenuLoad(game, 1);
    }

    [ScreensTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void SigningInWithTheDemoAccountShowsItsNameOnTheMenu(bool byEnter)
    {
        using var game = GameWindow.Start($"{nameof(SigningInWithTheDemoAccountShowsItsNameOnTheMenu)}-{(byEnter ? "enter" : "click")}", []);
        Shot(game, "login");
        Assert.DoesNotContain(game.Log, l => l.Contains(MenuLoaded, StringComparison.Ordinal));

        SignIn(game, byEnter);

        var name = ReadUntil(game, "menu", NameRow, t => t.Contains("demopilot", StringComparison.Ordinal), Wait.Ceiling, OcrMode.Line);
        Assert.Contains("demopilot", Ocr.Squash(name), StringComparison.Ordinal);
    }

    [ScreensFact]
    public void AWrongPasswordShowsTheServersErrorAndStaysOnTheLogin()
    {
        using var game = GameWindow.Start(nameof(AWrongPasswordShowsTheServersErrorAndStaysOnTheLogin), []);
        var account = DemoAccount(game);
        Assert.NotEqual("wrongpass1", account[1]);
        TypeCredentials(game, account[0], "wrongpass1");
        game.Press("Return");

        // The built-in server says so first: hashing the password takes a while on a loaded machine,
        // and the toast comes up only with its answer.
        Assert.True(game.WaitForLog("wrong password", Wait.Ceiling), $"The server never refused the sign-in. Game log:\n{string.Join('\n', game.Log)}");

        // "Error 401 : unknown private key or wrong password"; the toast's rim eats the first letter at times.
        // The toast lasts 2.5 s and drifts up over the panel.
        Assert.True(game.WaitForLog(l => l.Contains("wrong password", StringComparison.Ordinal), s_sceneWait), "The server did not refuse the password.");
        var toast = ReadFrozen(game, "refused", ToastBand, t => t.Contains(RefusedText, StringComparison.Ordinal), s_sceneWait);
        Assert.Contains(RefusedText, Ocr.Squash(toast), StringComparison.Ordinal);

        // Still the login screen once the toast has gone, and no menu was loaded.
        ReadUntil(game, "toast-gone", ToastBand, t => !t.Contains(RefusedText, StringComparison.Ordinal), s_sceneWait);
        var caption = ReadUntil(game, "after", SignInCaption, t => t.Contains("signin", StringComparison.Ordinal), s_sceneWait, OcrMode.Line);
        Assert.Contains("signin", Ocr.Squash(caption), StringComparison.Ordinal);
        Assert.Equal(0, MenuLoads(game));
    }

    [ScreensFact]
    public void TheGuestButtonReachesTheMenuWithoutTheAccountPanel()
    {
        using var game = GameWindow.Start(nameof(TheGuestButtonReachesTheMenuWithoutTheAccountPanel), []);
        var (x, y) = View(LoginScene.GuestButtonAt);
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);
        game.WaitUntilStill("login-still", (x, y)); // the panel's pop-in: a press on a moving button may miss it
        game.Click(x, y);
        WaitForMenuLoad(game, 1);

        var panel = ReadUntil(game, "guest-menu", AccountPanel, t => t.Contains("playingasaguest", StringComparison.Ordinal), Wait.Ceiling);
        var text = Ocr.Squash(panel);
        Assert.Contains("playingasaguest", text, StringComparison.Ordinal);
        // The account panel's rows and refill timer are not drawn for a guest.
        Assert.DoesNotContain("experience", text, StringComparison.Ordinal);
        Assert.DoesNotContain("refill", text, StringComparison.Ordinal);
        Assert.DoesNotContain("demopilot", text, StringComparison.Ordinal);
    }

    [ScreensFact]
    public void AnOnlineRunThatScoresEndsWithTheTicketsGrantedAndTheMenuShowsTheBalance()
    {
        // One point a ticket, so the first kills earn some; the energy (100) caps the grant.
        using var game = GameWindow.Start(nameof(AnOnlineRunThatScoresEndsWithTheTicketsGrantedAndTheMenuShowsTheBalance),
            ["--Velmora:Coefficients:tavrel_base_ticket_score=1", "--Velmora:Coefficients:tavrel_base_ticket_amount=1"]);
        SignIn(game, byEnter: true);
        var before = ReadUntil(game, "menu-before", TicketsValue, t => t == "0", Wait.Ceiling, OcrMode.Line);
        Assert.Equal("0", Ocr.Squash(before));

        var play = View(MenuScene.PlayButtonAt);
        game.Click(play.X, play.Y);
        Assert.True(game.WaitForLog(l => l.Contains(GameLoaded, StringComparison.Ordinal), s_sceneWait), "The game scene did not load.");

        // The ship fires on its own; wait for the first points on the HUD, read twice so that an
        // enemy crossing the score is not taken for a digit.
        int seen = 0;
        var score = ReadUntil(game, "scoring", HudScore, t => (seen = Number(t) > 0 ? seen + 1 : 0) >= 2, TimeSpan.FromSeconds(90), OcrMode.WhiteWord);
        Assert.True(seen >= 2, $"No points were scored; the HUD read '{score.Trim()}'.");

        game.Click(PauseButton.X, PauseButton.Y);
        var paused = game.ShotUntil("paused", GuestRunTests.PausePanelShown);
        output.WriteLine($"screenshot: {paused.Path}");
        Assert.True(GuestRunTests.PausePanelShown(paused), $"The pause button did not pause: {paused.Path}.");
        game.Click(EndRunButton.X, EndRunButton.Y);
        game.ConfirmEnd();

        var note = ReadUntil(game, "ticket-panel", TicketNote, t => EarnedPattern().IsMatch(t), Wait.Ceiling);
        var earned = EarnedPattern().Match(Ocr.Squash(note));
        Assert.True(earned.Success, $"No ticket panel; read '{note.Trim()}'.");
        int granted = int.Parse(earned.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(granted, 1, 100);
        // From a balance of 0 the panel's count of the next thousand is the grant itself.
        var count = Ocr.Read(Shot(game, "ticket-count").Path, TicketCount, OcrMode.Line);
        Assert.Equal($"{granted}/1000", Ocr.Squash(count));

        game.Click(ResultMenuButton.X, ResultMenuButton.Y);
        WaitForMenuLoad(game, 2);
        var after = ReadUntil(game, "menu-after", TicketsValue, t => t == granted.ToString(CultureInfo.InvariantCulture), Wait.Ceiling, OcrMode.Line);
        Assert.Equal(granted.ToString(CultureInfo.InvariantCulture), Ocr.Squash(after));
    }

    /// <summary>
    /// A verified online run on the built-in server: the result panel says where it placed, and TOP
    /// RUNS lists it as the player's own row (the screenshots are looked at; the log says what was drawn).
    /// </summary>
    [ScreensFact]
    public void A_verified_run_says_where_it_placed_and_top_runs_marks_it_as_the_players_own()
    {
        using var game = GameWindow.Start(nameof(A_verified_run_says_where_it_placed_and_top_runs_marks_it_as_the_players_own),
            ["--Velmora:Coefficients:tavrel_base_ticket_score=1", "--Velmora:Coefficients:tavrel_base_ticket_amount=1"]);
        SignIn(game, byEnter: true);
        var play = View(MenuScene.PlayButtonAt);
        game.WaitUntilStill("menu-still", play);
        game.Click(play.X, play.Y);
        Assert.True(game.WaitForLog(l => l.Contains(GameLoaded, StringComparison.Ordinal), s_sceneWait), "The game scene did not load.");
        int seen = 0;
        ReadUntil(game, "scoring", HudScore, t => (seen = Number(t) > 0 ? seen + 1 : 0) >= 2, TimeSpan.FromSeconds(90), OcrMode.WhiteWord);
        Assert.True(seen >= 2, "No points were scored.");
        game.Click(PauseButton.X, PauseButton.Y);
        game.ShotUntil("paused", GuestRunTests.PausePanelShown);
        game.Click(EndRunButton.X, EndRunButton.Y);
        game.ConfirmEnd();

        game.RequireLog("Run placed: 1st today.", TimeSpan.FromSeconds(120));
        game.WaitForFramesDrawn(3);
        Shot(game, "result-placed");
        game.Click(ResultMenuButton.X, ResultMenuButton.Y);
        WaitForMenuLoad(game, 2);
        var topRuns = View(MenuScene.TopRunsButtonAt);
        game.WaitUntilStill("menu-again", topRuns);
        game.Click(topRuns.X, topRuns.Y);
        game.RequireLog("Top runs: the day board, 1 row from 1.", Wait.Ceiling);
        game.WaitForFramesDrawn(5);
        Shot(game, "top-runs-own");
    }

    /// <summary>
    /// The login names the demo account's file, so a data folder inside a folder with accented
    /// letters shows them: drawn from the font's baked glyphs, not as the '?' the font falls back
    /// to. Tesseract's English model reads the Latin-1 'é'; of the Latin Extended-A letters it can
    /// only tell that they are not question marks. A larger window keeps the path legible.
    /// </summary>
    [ScreensFact]
    public void AnAccentedFolderNameIsDrawnWithItsAccentsOnTheLogin()
    {
        const string folder = "pilote-éàçü-Žluť";
        using var game = GameWindow.Start(nameof(AnAccentedFolderNameIsDrawnWithItsAccentsOnTheLogin), [], windowWidth: 720, windowHeight: 1280, runFolder: folder);
        Assert.Contains(folder, game.DataDir, StringComparison.Ordinal);
        // The second line of the demo account text (canvas y 210 to 280): its file's path.
        var line = ReadUntil(game, "accented", new Region(0, 1090, 720, 50), t => t.Contains("pilote", StringComparison.Ordinal), s_sceneWait, OcrMode.Line);
        Assert.Contains("pilote-é", line, StringComparison.Ordinal);
        Assert.DoesNotContain("?", line, StringComparison.Ordinal);
    }

    private static int Number(string squashed) => int.TryParse(squashed, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    [GeneratedRegex(@"youearned(\d+)tickets?")]
    private static partial Regex EarnedPattern();
}

/// <summary>A block of lines; one line; one word of white text over a busy backdrop (only near-white pixels kept).</summary>
internal enum OcrMode { Block, Line, WhiteWord }

internal readonly record struct Region(int X, int Y, int Width, int Height);

/// <summary>Reads text off a screenshot: the region cropped, enlarged and negated (light text on dark reads better dark on light).</summary>
internal static class Ocr
{
    public const string Tesseract = "tesseract";

    public static string Read(string png, Region r, OcrMode mode = OcrMode.Block)
    {
        // The darkest channel of each pixel: white text stays bright, coloured enemies and shots go dark.
        string[] whiteOnly = mode == OcrMode.WhiteWord ? ["-channel", "RGB", "-separate", "-evaluate-sequence", "min", "-threshold", "60%"] : ["-colorspace", "Gray"];
        string psm = mode switch { OcrMode.Line => "7", OcrMode.WhiteWord => "8", _ => "6" };
        var prepared = Path.Combine(Path.GetTempPath(), $"tavrel-ocr-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = Child.Run(Tools.Require(Tools.Convert),
                [png, "-crop", $"{r.Width}x{r.Height}+{r.X}+{r.Y}", "+repage", "-resize", "300%", .. whiteOnly, "-negate", prepared]);
            if (code != 0) throw new InvalidOperationException($"convert failed: {output}");
            // To a file: its console output mixes in notes such as the resolution it guessed.
            (code, output) = Child.Run(Tools.Require(Tesseract), [prepared, Path.ChangeExtension(prepared, null), "--psm", psm]);
            if (code != 0) throw new InvalidOperationException($"tesseract failed: {output}");
            return File.ReadAllText(Path.ChangeExtension(prepared, ".txt"));
        }
        finally
        {
            File.Delete(prepared);
            File.Delete(Path.ChangeExtension(prepared, ".txt"));
        }
    }

    /// <summary>Lower case without spaces or punctuation other than '/': OCR spacing and colons vary.</summary>
    public static string Squash(string text) =>
        string.Concat(text.Where(c => char.IsLetterOrDigit(c) || c == '/').Select(char.ToLowerInvariant));

    public static string? SkipReason() =>
        Tools.SkipReason(sound: false) ?? (Tools.Find(Tesseract) is null ? $"Skipped: not installed: {Tesseract} (Debian tesseract-ocr). `.ci/run` installs it." : null);
}

/// <summary>A desktop fact that also reads the screen's text.</summary>
public sealed class ScreensFactAttribute : FactAttribute
{
    public ScreensFactAttribute() => Skip = Ocr.SkipReason();
}

public sealed class ScreensTheoryAttribute : TheoryAttribute
{
    public ScreensTheoryAttribute() => Skip = Ocr.SkipReason();
}
