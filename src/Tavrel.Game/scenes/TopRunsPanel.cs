/*
 * Builds the screen's whole element tree once and hands the pieces to a `TopRunsUI` component,
 * which owns the behaviour from then on. `Build` works from the back forward: the full-screen root
 * and dim, the panel, then its contents. Clicks on tabs, rows, paging and BACK go to that
 * component through a shared local that is assigned last. The tab and row arrays are parallel, so
 * one index means the same tab or row in each of them.
 */
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The menu's TOP RUNS screen: a canvas over the menu, hidden until its button opens it (see
/// <see cref="TopRunsUI"/>). Its dim takes the pointer and the keys from the menu beneath. Made in
/// reading order, which is the order Tab walks: the tabs, the rows top to bottom, the paging, BACK
/// and QUIT. Positions are from the canvas centre of the 1080 x 1920 reference.
/// </summary>
public static class TopRunsPanel
{
    /// <summary>
    /// Centre of row 0; row i sits at `RowTop - RowStep * i`, so row 3 is at 470 - 270 = 200.
    /// </summary>
    public const float RowTop = 470f;
    /// <summary>
    /// Rows are 82 high, which leaves a gap of 8 between neighbours.
    /// </summary>
    public const float RowStep = 90f;

    /// <summary>
    /// Matched by position to `TopRunsUI.Boards`; with fewer captions than boards, `Build` throws
    /// on the index.
    /// </summary>
    public static readonly string[] TabCaptions = ["TODAY", "THIS WEEK", "ALL TIME", "DAILY"];

    internal static TopRunsUI Build(ScreenKit kit, RunState runs, Button openButton)
    {
        var c = kit.Content;
        var canvas = kit.Canvas("TopRuns Canvas", sortOrder: 20);
        var root = kit.Rect("TopRunsScreen", canvas.Transform, 0, 0, 0, 0);
        root.GetComponent<RectTransform>()!.Stretch();
        kit.Fill("Dim", root.Transform, new Color(0f, 0f, 0.02f, 0.8f)).GetComponent<Image>()!.RaycastTarget = true;
        var panel = kit.Panel("TopRunsPanel", root.Transform, 0, 0, 1000, 1760);
        var p = panel.Transform;
        kit.Text("Title", p, 0, 770, 800, 110, "TOP RUNS", 80, c.SecondColor);

        // Declared before the buttons so their handlers can capture the variable itself. They read
        // it at click time, and a click before it is assigned does nothing.
        TopRunsUI? ui = null;
        var tabs = new Button[TopRunsUI.Boards.Count];
        var marks = new SceneObject?[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A fresh copy per pass: handlers capturing `i` would all see its final value,
            // `tabs.Length`.
            int board = i;
            tabs[i] = kit.Button("Tab" + TopRunsUI.Boards[i], p, -345 + 230 * i, 655, 215, 88, TabCaptions[i], c.SecondButtonColor, () => ui?.Tab(board), fontSize: 30);
            marks[i] = kit.Image("TabMark", tabs[i].Transform, 0, -54, 170, 8, c.AccentColor).SceneObject;
        }
        tabs[0].SceneObject.AddComponent<FirstFocus>(f => f.target = tabs[0]);

        // Each header repeats the x, width and alignment of its cell in the rows below. Rows are
        // centred on the panel, so the offsets agree; move both together.
        kit.Text("RankHeader", p, -375, 565, 110, 50, "#", 30, c.DimTextColor);
        kit.Text("NameHeader", p, -145, 565, 310, 50, "NAME", 30, c.DimTextColor, TextAlignment.MiddleLeft);
        kit.Text("ScoreHeader", p, 95, 565, 200, 50, "SCORE", 30, c.DimTextColor, TextAlignment.MiddleRight);
        kit.Text("TimeHeader", p, 255, 565, 110, 50, "TIME", 30, c.DimTextColor, TextAlignment.MiddleRight);

        int n = TopRunsUI.RowsPerPage;
        var rows = new Button[n];
        var ranks = new Text[n];
        var names = new Text[n];
        var scores = new Text[n];
        var times = new Text[n];
        var own = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            int index = i;
            // The button's own caption stays empty because the cells are separate texts laid over
            // it. The handler passes the position on the page, not a rank.
            var row = kit.Button("Row" + i, p, 0, RowTop - RowStep * i, 870, 82, "", c.SecondButtonColor, () => ui?.Watch(index));
            var r = row.Transform;
            own[i] = kit.Image("OwnMark", r, -425, 0, 12, 62, c.AccentColor).SceneObject;
            ranks[i] = kit.Text("Rank", r, -375, 0, 110, 70, "", 36, c.TextColor);
            names[i] = kit.Text("Name", r, -145, 0, 310, 70, "", 36, c.TextColor, TextAlignment.MiddleLeft);
            scores[i] = kit.Text("Score", r, 95, 0, 200, 70, "", 36, c.TextColor, TextAlignment.MiddleRight);
            times[i] = kit.Text("Time", r, 255, 0, 110, 70, "", 36, c.TextColor, TextAlignment.MiddleRight);
            kit.Text("Watch", r, 368, 0, 100, 70, "WATCH", 26, c.AccentColor);
            rows[i] = row;
        }

        var status = kit.Text("StatusText", p, 0, 120, 820, 240, TopRunsUI.LoadingText, 44, c.TextColor);
        // Its top edge is at -400. A tenth row would end at -340 - 41 = -381 and still clear it;
        // an eleventh would not.
        var ownLine = kit.Text("OwnText", p, 0, -430, 860, 60, "", 36, c.AccentColor);
        var previous = kit.Button("PreviousButton", p, -300, -535, 250, 90, "< PREV", c.SecondButtonColor, () => ui?.Previous(), fontSize: 34);
        var pageLine = kit.Text("PageText", p, 0, -535, 300, 60, "", 34, c.DimTextColor);
        var next = kit.Button("NextButton", p, 300, -535, 250, 90, "NEXT >", c.SecondButtonColor, () => ui?.Next(), fontSize: 34);
        kit.Button("BackButton", p, -170, -680, 320, 100, "BACK", c.PrimaryButtonColor, () => ui?.Close());
        kit.Button("QuitButton", p, 170, -680, 320, 100, "QUIT", c.SecondButtonColor, QuitGame.Quit);

        // Hidden until opened: its first focus is given when it comes up, not with the menu.
        root.SetActive(false);
        // Placed on the canvas, not on the root just hidden, so the component's own object stays
        // active while the panel is closed.
        ui = canvas.AddComponent<TopRunsUI>(t =>
        {
            t.runs = runs;
            t.panel = root;
            t.tabButtons = tabs;
            t.tabMarks = marks;
            t.rowButtons = rows;
            t.rankTexts = ranks;
            t.nameTexts = names;
            t.scoreTexts = scores;
            t.timeTexts = times;
            t.ownMarks = own;
            t.statusText = status;
            t.ownText = ownLine;
            t.pageText = pageLine;
            t.previousButton = previous;
            t.nextButton = next;
            t.openButton = openButton;
            t.rowColor = c.TextColor;
            t.ownColor = c.AccentColor;
        });
        return ui;
    }
}
