/*
 * Checks how pointer input turns into button clicks and button looks. Board builds two overlapping
 * buttons whose clicks append their names to one list, and Run plays a short text script, one
 * frame per step, so the list can be compared with an expected string. Scripts supplies setup,
 * script and expected clicks for the main test, which changes the scene before playing. The
 * remaining tests use the same board for pointer state, frame order, pause, failing actions and
 * the look.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Buttons A (100..300 × 100..200) and B (250..450, same rows) on one canvas, B the later
    /// sibling, so B is on top where they overlap (250..300).
    /// </summary>
    private sealed class Board
    {
        public readonly UiFixture ui = new();
        public readonly List<string> clicks = [];
        public readonly Button a;
        public readonly Button b;

        public Board()
        {
            // Creation order sets sibling order, so A must come before B for B to be on top.
            a = AddButton(ui.Canvas, "A", new(100, 100));
            b = AddButton(ui.Canvas, "B", new(250, 100));
        }

        /// <summary>
        /// The corner is relative to the parent, so (150, 0) inside A lands at (250, 100) on the
        /// canvas.
        /// </summary>
        public Button AddButton(Component parent, string name, Vector2 corner)
        {
            var rect = UiFixture.Box(parent, name, corner, new(200, 100));
            rect.SceneObject.AddComponent<Image>();
            var button = rect.SceneObject.AddComponent<Button>();
            button.onClick.Add(() => clicks.Add(name));
            return button;
        }

        /// <summary>
        /// Plays steps written as action:place and separated by spaces. The pointer is set before
        /// the frame runs, so that same frame handles it.
        /// </summary>
        public void Run(string script)
        {
            foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (action, place) = (step[..step.IndexOf(':')], Point(step[(step.IndexOf(':') + 1)..]));
                var input = ui.Runtime.Input;
                switch (action)
                {
                    case "down":
                        input.SetPointer(place, true);
                        break;
                    case "up":
                        input.SetPointer(place, false);
                        break;
                    case "move":
                        // Keeps the current held state, so a move after a press is a drag.
                        input.SetPointer(place, input.PointerHeld);
                        break;
                    // Press and release both arrive before one frame runs, so a click must not
                    // depend on a frame that sees the pointer held.
                    case "tap":
                        input.SetPointer(place, true);
                        input.SetPointer(place, false);
                        break;
                    default:
                        throw new ArgumentException($"unknown step '{step}'");
                }

                ui.Host.Step();
            }
        }

        /// <summary>
        /// AB lies in the overlap. Names not listed, "out" among them, give a point off both
        /// buttons.
        /// </summary>
        private static Vector2 Point(string name) => name switch
        {
            "A" => new(150, 150),
            "AB" => new(275, 150),
            "B" => new(400, 150),
            _ => new(700, 500),
        };
    }

    /// <summary>
    /// Columns are setup, script and the clicked names in order. A click needs press and release on
    /// the same button; dragging off and back before release still counts, while a press that began
    /// elsewhere does not.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "", "down:A up:A", "A" },
        { "", "down:AB up:AB", "B" },
        { "", "down:B up:B", "B" },
        { "", "tap:A", "A" },
        { "", "down:out up:A", "" },
        { "", "down:out move:A up:A", "" },
        { "", "down:A up:out", "" },
        { "", "down:A move:out up:out", "" },
        { "", "down:A move:out move:A up:A", "A" },
        { "", "down:A up:B", "" },
        { "", "down:A up:A down:B up:B", "A B" },
        { "B not interactable", "down:AB up:AB", "A" },
        { "B not interactable", "down:B up:B", "" },
        { "B inactive", "down:AB up:AB", "A" },
        { "B component disabled", "down:AB up:AB", "A" },
        { "C on a higher canvas over A", "down:A up:A", "C" },
        { "C on a lower canvas over A", "down:A up:A", "A" },
        { "blocking panel over A", "down:A up:A", "" },
        { "blocking panel over A", "down:B up:B", "B" },
        { "plain image over A", "down:A up:A", "A" },
        { "child of A over B", "down:AB up:AB", "A.child" },
        { "A disabled while held", "down:A disable:A up:A", "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Pointer_goes_to_the_topmost_interactable_button(string setup, string script, string expected)
    {
        var board = new Board();
        switch (setup)
        {
            case "B not interactable":
                board.b.interactable = false;
                break;
            case "B inactive":
                board.b.SceneObject.SetActive(false);
                break;
            case "B component disabled":
                board.b.Enabled = false;
                break;
            case "C on a higher canvas over A":
            case "C on a lower canvas over A":
                // Placed at 5 so that the other canvas can sort above it with 10 or below it with
                // 0. C covers 50 to 250 by 80 to 180, which includes point A.
                board.ui.Canvas.sortOrder = 5;
                board.AddButton(board.ui.AddCanvas("Other", setup.Contains("higher") ? 10 : 0), "C", new(50, 80));
                break;
            case "blocking panel over A":
            case "plain image over A":
                // Covers A's point but ends at X 260, short of B's point at 400. B is raised
                // afterwards so that it stays above the panel.
                var panel = UiFixture.Box(board.ui.Canvas, "Panel", new(0, 0), new(260, 300)).SceneObject.AddComponent<Image>();
                panel.blocksPointer = setup.StartsWith("blocking", StringComparison.Ordinal);
                board.b.Transform.SetAsLastSibling();
                break;
            case "child of A over B":
                board.AddButton(board.a, "A.child", new(150, 0));
                // Raising A brings its child along, putting A.child over B in the overlap.
                board.a.Transform.SetAsLastSibling();
                break;
            default:
                break;
        }

        // Run has no disable step, so the script is cut around it: press, turn A off, run a frame,
        // then play the release.
        if (script.Contains("disable:A", StringComparison.Ordinal))
        {
            var parts = script.Split(" disable:A ");
            board.Run(parts[0]);
            board.a.interactable = false;
            board.ui.Host.Step();
            script = parts[1];
        }

        board.Run(script);
        Assert.Equal(expected, string.Join(' ', board.clicks));
    }

    [Fact]
    public void The_pointer_is_over_the_UI_on_buttons_and_blocking_images_only()
    {
        var board = new Board();
        board.b.interactable = false;
        // Covers 600 to 800 by 400 to 600, so "out" at (700, 500) hits a blocking image with no
        // button. B's own image does not block, so with B not interactable the pointer there is
        // not over the UI.
        UiFixture.Box(board.ui.Canvas, "Cover", new(600, 400), new(200, 200)).SceneObject.AddComponent<Image>().blocksPointer = true;
        var seen = new List<bool>();
        foreach (var place in new[] { "A", "B", "out" })
        {
            board.Run($"move:{place}");
            seen.Add(board.ui.Runtime.UI.PointerOverUI);
        }

        Assert.Equal([true, false, true], seen);
    }

    [Fact]
    public void A_click_has_run_before_the_per_frame_code_of_its_frame()
    {
        var board = new Board();
        var watcher = new SceneObject("Watcher").AddComponent<ClickWatcher>();
        // Shares the board's list, so the watcher's frame code can tell whether the click was
        // already added.
        watcher.clicks = board.clicks;
        board.Run("down:A");
        Assert.Equal(0, watcher.seenInFrame);
        board.Run("up:A");
        Assert.Equal(1, watcher.seenInFrame);
    }

    [Fact]
    public void Buttons_work_while_the_game_is_paused()
    {
        var board = new Board();
        board.ui.Runtime.Clock.TimeScale = 0f;
        board.ui.Host.Click(new(150, 150));
        Assert.Equal(["A"], board.clicks);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_next_actions_still_run()
    {
        var board = new Board();
        var log = new MemoryLogSink();
        board.ui.Runtime.Log.ClearSinks();
        board.ui.Runtime.Log.AddSink(log);
        // First in the list, so the recording action has to run after the throw.
        board.a.onClick.Insert(0, () => throw new InvalidOperationException("no level"));

        board.Run("down:A up:A");
        Assert.Equal("A", string.Join(' ', board.clicks));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no level", StringComparison.Ordinal) && m.Contains("'A'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_look_follows_hover_press_and_disabled()
    {
        var board = new Board();
        var face = board.a.GetComponent<Image>()!;
        face.color = Color.FromHex("#FFC93C");
        board.ui.Host.Step();
        var normal = face.DisplayColor;
        var rest = board.a.RectTransform.DrawRect;
        Assert.Equal(ButtonState.Normal, board.a.State);
        Assert.Equal(face.color, normal);

        board.Run("move:A");
        Assert.Equal(ButtonState.Hovered, board.a.State);
        Assert.Equal(board.a, board.ui.Runtime.UI.Hovered);

        board.Run("down:A");
        Assert.Equal(ButtonState.Pressed, board.a.State);
        Assert.True(face.DisplayColor.R < normal.R && face.DisplayColor.G < normal.G);
        // A press moves what is drawn by 2 in Y while ScreenRect stays at its resting value.
        Assert.Equal(rest.Y + 2, board.a.RectTransform.DrawRect.Y);
        Assert.Equal(rest, board.a.RectTransform.ScreenRect);

        // Still held but off the button, so the state falls back to normal before the release.
        board.Run("move:out");
        Assert.Equal(ButtonState.Normal, board.a.State);

        board.Run("up:out");
        board.a.interactable = false;
        // Read with no frame in between, so the state must follow the flag at once.
        Assert.Equal(ButtonState.Disabled, board.a.State);
        Assert.True(face.DisplayColor.A < normal.A);
    }
}
