/*
 * Tests of the text command channel: how a line is cut into tokens, and what AutomationInterpreter
 * replies to each command. The tokenizer tests call CommandTokens.Split directly, on tables of
 * lines and on generated text. The other tests each build a Fixture, which loads one small screen
 * in a headless driver, runs a single frame and hands that runtime to an interpreter. A command
 * goes in through Execute and its reply comes back through a callback, either before Execute
 * returns or, for keys, during a later Step. Tests therefore compare the reply with the lists and
 * counters that the screen's own handlers fill.
 */
using System.Numerics;
using CsCheck;
using Quillmark.Engine.Automation;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests.Automation;

public class AutomationInterpreterTests
{
    /// <summary>Records whether the back key reached the every-frame hooks.</summary>
    private sealed class BackKeyWatcher : Component
    {
        /// <summary>
        /// Goes up by one for each frame whose OnFrame finds the back key pressed, so a press that
        /// lasted two frames would count 2.
        /// </summary>
        public int Seen;
        protected internal override void OnFrame() => Seen += Runtime.Input.BackPressed ? 1 : 0;
    }

    /// <summary>A small screen: a button that counts its clicks into a status text, and one control for each way a click can fail.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The middle of this screen is pixel (540, 960). Placements below count from there with y
        /// upwards, so anything centred more than 1060 above it, at 200 high, is wholly outside.
        /// </summary>
        public readonly HeadlessDriver Driver = HeadlessDriver.Create(1080, 1920);
        /// <summary>
        /// Names of the buttons and board cells whose Clicked fired, in order; it stays empty when
        /// a command is refused.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly List<string> Submitted = new();
        public readonly AutomationInterpreter Interpreter;
        /// <summary>
        /// Field and Watcher are filled in by the scene builder, which runs inside LoadSceneNow, so
        /// both are set by the time the constructor returns.
        /// </summary>
        public TextField Field = null!;
        public BackKeyWatcher Watcher = null!;

        public Fixture()
        {
            Driver.Runtime.Scenes.Register("Screen", scene =>
            {
                var canvas = scene.Add("Canvas");
                canvas.AddComponent<Canvas>();
                Watcher = canvas.AddComponent<BackKeyWatcher>();
                // The newline and the backslash are there so that reading this text back has to
                // escape both to stay on one reply line.
                var status = new SceneObject("Status", canvas).AddComponent<Text>(t => t.Value = "line one\nline \\two");
                var button = AddButton(canvas, "Button", new Vector2(0, 600));
                new SceneObject("Label", button.Owner).AddComponent<Text>(t => t.Value = "Press");
                // AddButton has already subscribed the handler that appends to Clicks, and
                // handlers run in the order they were added, so the first click shows "clicked 1"
                // and not "clicked 0".
                button.Clicked += () => status.Value = $"clicked {Clicks.Count}";
                AddButton(canvas, "Locked", new Vector2(0, 300)).Interactable = false;
                AddButton(canvas, "Hidden", new Vector2(0, 0)).Owner.Hide();
                AddButton(canvas, "Covered", new Vector2(0, -300));
                // Same place and size as Covered but added after it, so it lies on top and catches
                // the tap. It has an Image and no Button.
                Square(canvas, "Cover", new Vector2(0, -300));
                Square(canvas, "Picture", new Vector2(300, 0));
                // Spans 1100 to 1300 above the middle, while the screen ends at 960.
                AddButton(canvas, "OffScreen", new Vector2(0, 1200));
                // Two cells stretched over one board, as a grid's cells are: each takes taps on its own mark only.
                var board = new SceneObject("Board", canvas);
                board.Placement.Size = new Vector2(400, 200);
                board.Placement.AnchoredPosition = new Vector2(-300, 300);
                // Both cells fill the whole board, so they share one centre, and Middle's mark
                // sits exactly there. A click on Left aimed at the cell's centre would land on
                // Middle's mark; it has to aim at Left's own mark, 100 to the left.
                foreach (var (cell, markAt) in new[] { ("Left", new Vector2(-100, 0)), ("Middle", Vector2.Zero) })
                {
                    var stretched = new SceneObject(cell, board);
                    stretched.Placement.AnchorMin = Vector2.Zero;
                    stretched.Placement.AnchorMax = Vector2.One;
                    stretched.Placement.Size = Vector2.Zero;
                    stretched.AddComponent<Button>().Clicked += () => Clicks.Add(cell);
                    Square(stretched, "Mark", markAt).Placement.Size = new Vector2(100, 100);
                }
                var field = Square(canvas, "Field", new Vector2(0, -600));
                var shown = new SceneObject("Shown", field).AddComponent<Text>();
                Field = field.AddComponent<TextField>(f => f.TextDisplay = shown);
                Field.Submitted += Submitted.Add;
            });
            Driver.Runtime.LoadSceneNow("Screen");
            // One frame is run before any command, which is why the "frames" command answers 1 on
            // a new fixture.
            Driver.Step();
            Interpreter = new AutomationInterpreter(Driver.Runtime);
        }

        /// <summary>Runs a line that answers at once and returns its reply.</summary>
        public string Run(string line)
        {
            // Only fits commands that reply before Execute returns. A key command would leave this
            // null and fail the assertion, so tests of keys call Execute themselves and then step
            // the driver.
            string? reply = null;
            Interpreter.Execute(line, r => reply = r);
            Assert.NotNull(reply);
            return reply;
        }

        private Button AddButton(SceneObject parent, string name, Vector2 position)
        {
            var button = Square(parent, name, position).AddComponent<Button>();
            button.Clicked += () => Clicks.Add(name);
            return button;
        }

        /// <summary>
        /// The Image is what makes the square catch taps; without a Button on it or above it in the
        /// tree, as with Picture, the tap has no taker.
        /// </summary>
        private static SceneObject Square(SceneObject parent, string name, Vector2 position)
        {
            var obj = new SceneObject(name, parent);
            obj.Placement.Size = new Vector2(200, 200);
            obj.Placement.AnchoredPosition = position;
            obj.AddComponent<Image>();
            return obj;
        }
    }

    /// <summary>
    /// Each row pairs a raw line with its tokens. Quotes may open in the middle of a token, so
    /// Fi"eld name" is the single token "Field name". A pair of empty quotes yields an empty token,
    /// whereas an empty line yields no tokens.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "click Canvas/Board/[0,0]", ["click", "Canvas/Board/[0,0]"] },
        { "  key\t enter  ", ["key", "enter"] },
        { "type \"Main Menu/Name Field\" \"two  spaces\"", ["type", "Main Menu/Name Field", "two  spaces"] },
        { "type Field \"say \\\"hi\\\" \\\\ then\\nbreak\"", ["type", "Field", "say \"hi\" \\ then\nbreak"] },
        { "type Field \"\"", ["type", "Field", ""] },
        { "type Fi\"eld name\"", ["type", "Field name"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_splits_at_spaces_and_keeps_quoted_stretches_whole(string line, string[] expected) =>
        Assert.Equal(expected, CommandTokens.Split(line));

    [Fact]
    public void The_line_splitter_survives_any_text_and_gives_back_quoted_tokens_whole()
    {
        // Mixes arbitrary characters with the five that mean something to the splitter, since
        // purely random text would seldom hit quotes and escapes in telling orders.
        var lineChars = Gen.OneOf(Gen.Char, Gen.OneOf(' ', '\t', '"', '\\', 'n'));
        Gen.String[lineChars, 0, 80].Sample(line =>
        {
            try
            {
                Assert.All(CommandTokens.Split(line), token => Assert.NotNull(token));
            }
            catch (FormatException error)
            {
                // An open quote is the one failure allowed. Another exception type, or another
                // message, fails the sample.
                Assert.Equal("unterminated quote", error.Message);
            }
        }, iter: 5000);

        // Backslashes must be doubled first. Done last, it would also double the ones added for
        // quotes: a"b would become a\\"b, where the quote closes the token early.
        static string Quote(string token) => "\"" + token.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
        // An empty list joins to an empty line and must split back to no tokens, while a list
        // holding one empty string becomes a pair of quotes and must give that string back.
        Gen.String.List[0, 6].Sample(tokens => Assert.Equal(tokens, CommandTokens.Split(string.Join(" ", tokens.Select(Quote)))), iter: 2000);
    }

    [Fact]
    public void An_unterminated_quote_is_an_error() =>
        Assert.Throws<FormatException>(() => CommandTokens.Split("type Field \"open"));

    /// <summary>
    /// Columns are the line, the reply and the names expected in Clicks. An ok reply names the
    /// object that took the tap, not the one asked for: clicking the Label answers with its parent
    /// Button.
    /// </summary>
    public static TheoryData<string, string, string[]> Clicks => new()
    {
        { "click Canvas/Button", "ok Canvas/Button", ["Button"] },
        { "click Canvas/Button/Label", "ok Canvas/Button", ["Button"] },
        { "click Canvas/Locked", "error 'Canvas/Locked' is not interactable", [] },
        { "click Canvas/Hidden", "error 'Canvas/Hidden' is hidden", [] },
        { "click Canvas/Covered", "error 'Canvas/Covered' is covered by 'Canvas/Cover'", [] },
        { "click Canvas/OffScreen", "error 'Canvas/OffScreen' is off the screen", [] },
        { "click Canvas/Board/Left", "ok Canvas/Board/Left", ["Left"] },
        { "click Canvas/Board/Left/Mark", "ok Canvas/Board/Left", ["Left"] },
        { "click Canvas/Board/Middle", "ok Canvas/Board/Middle", ["Middle"] },
        { "click Canvas/Picture", "error nothing at 'Canvas/Picture' takes taps", [] },
        { "click Canvas/Nowhere", "error no object at 'Canvas/Nowhere'", [] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Click_taps_through_the_real_routing_and_says_what_it_reached(string line, string reply, string[] clicked)
    {
        var fixture = new Fixture();

        // No Step follows the command, so the click handlers must have run before Execute
        // returned. Checking Clicks as well shows that a refused click pressed nothing.
        Assert.Equal(reply, fixture.Run(line));
        Assert.Equal(clicked, fixture.Clicks);
    }

    [Fact]
    public void Click_finds_an_object_where_it_is_now_laid_out()
    {
        var fixture = new Fixture();
        var button = fixture.Driver.Runtime.FindByPath("Canvas/Button")!;
        // Goes from 600 above the middle to 300 left of it, clear of the other controls. No frame
        // runs before the click, so the command cannot rely on one to have laid the button out
        // again.
        button.Placement.AnchoredPosition = new Vector2(-300, 0); // moved since the last frame's layout

        Assert.Equal("ok Canvas/Button", fixture.Run("click Canvas/Button"));
    }

    /// <summary>
    /// Replies hold a backslash followed by n where the text has a newline, and two backslashes
    /// where it has one. Asking a button for its text reads the Label beneath it.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "text Canvas/Status", "ok line one\\nline \\\\two" },
        { "text Canvas/Button", "ok Press" },
        { "text Canvas/Picture", "error 'Canvas/Picture' shows no text" },
        { "shown Canvas/Button", "ok true" },
        { "shown Canvas/Hidden", "ok false" },
        { "interactable Canvas/Locked", "ok false" },
        { "interactable Canvas/Button", "ok true" },
        { "interactable Canvas/Status", "error 'Canvas/Status' is not a control" },
        // 200 by 200 at 600 above the middle of a 1080 by 1920 screen, from its top-left corner.
        { "bounds Canvas/Button", "ok 440 260 200 200" },
        { "bounds Canvas/Nowhere", "error no object at 'Canvas/Nowhere'" },
        { "scene", "ok Screen" },
        { "frames", "ok 1" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_answer_what_the_screen_shows(string line, string reply) =>
        Assert.Equal(reply, new Fixture().Run(line));

    [Fact]
    public void A_click_changes_what_text_reads_back()
    {
        var fixture = new Fixture();

        fixture.Run("click Canvas/Button");

        Assert.Equal("ok clicked 1", fixture.Run("text Canvas/Status"));
    }

    [Fact]
    public void Type_fills_a_field_that_a_key_then_submits_on_the_next_frame()
    {
        var fixture = new Fixture();

        Assert.Equal("ok two words", fixture.Run("type Canvas/Field \"two words\""));
        Assert.Equal("ok two words", fixture.Run("text Canvas/Field/Shown"));

        string? reply = null;
        // Upper case is accepted for key names. The reply stays null until the Step below, because
        // the press belongs to the next frame.
        fixture.Interpreter.Execute("key ENTER", r => reply = r);
        Assert.Null(reply);
        fixture.Driver.Step();
        Assert.Equal("ok", reply);
        Assert.Equal(["two words"], fixture.Submitted);
    }

    [Fact]
    public void A_key_is_answered_only_after_the_frame_hooks_have_seen_it()
    {
        var fixture = new Fixture();
        // Starts at -1 to tell the failures apart: -1 means no answer came, 0 means it came before
        // OnFrame had seen the key.
        var seenWhenAnswered = -1;

        fixture.Interpreter.Execute("key back", _ => seenWhenAnswered = fixture.Watcher.Seen);
        // Three frames, so that a press lasting longer than one would raise Seen above 1.
        fixture.Driver.Step(3);

        Assert.Equal(1, seenWhenAnswered);
        Assert.Equal(1, fixture.Watcher.Seen);
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "", "error empty command" },
        { "dance", "error unknown command 'dance' (try help)" },
        { "click", "error usage: click PATH" },
        { "type Canvas/Field", "error usage: type PATH TEXT" },
        { "type Canvas/Button hello", "error 'Canvas/Button' is not a text field" },
        { "text \"Canvas/Status", "error unterminated quote" },
        { "key escape", "error unknown key 'escape' (keys: back, enter, backspace, tab, space, up, down, left, right)" },
        { "key 1", "error unknown key '1' (keys: back, enter, backspace, tab, space, up, down, left, right)" },
        { "log -3", "error '-3' is not a positive number of lines" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_get_an_error_and_the_channel_goes_on(string line, string reply)
    {
        var fixture = new Fixture();

        Assert.Equal(reply, fixture.Run(line));
        // The same fixture must still carry out a good command after the bad one, so an error may
        // not leave the interpreter stuck.
        Assert.Equal("ok Canvas/Button", fixture.Run("click Canvas/Button"));
    }

    [Fact]
    public void A_failing_host_command_is_answered_with_its_error_and_logged()
    {
        var fixture = new Fixture();
        using var log = new LogRecorder(fixture.Driver.Runtime.Log);
        // The handler throws out of its own code; the interpreter has to catch it, answer with the
        // command's name and the exception's message, and log an error that quotes the whole line.
        fixture.Interpreter.Add("screenshot", "screenshot PATH", 1, 1, _ => throw new IOException("disk full"));

        Assert.Equal("error screenshot failed: disk full", fixture.Run("screenshot out.png"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Automation command 'screenshot out.png' failed"));
    }

    [Fact]
    public void Log_reads_the_newest_lines_on_one_reply_line()
    {
        var fixture = new Fixture();
        var log = fixture.Driver.Runtime.Log;
        log.Info("first");
        log.Warning("second");
        log.Error("third");

        // Of the three lines the oldest is dropped, and the remaining two come oldest first,
        // joined by an escaped newline.
        Assert.Equal("ok [warn] second\\n[error] third", fixture.Run("log 2"));
    }

    [Fact]
    public void Tree_lists_objects_with_their_components_and_hidden_flags()
    {
        // Splits at the two characters backslash and n, since the tree arrives as one reply line.
        // Only the first piece carries the "ok " prefix, and each level down the tree adds two
        // spaces.
        var lines = new Fixture().Run("tree Canvas").Split("\\n");

        Assert.Equal("ok Canvas [Canvas, BackKeyWatcher]", lines[0]);
        Assert.Contains("  Hidden (hidden) [Image, Button]", lines);
        Assert.Contains("    Label [Text \"Press\"]", lines);
    }

    [Fact]
    public void Quit_answers_and_then_quits_at_the_end_of_the_frame()
    {
        var fixture = new Fixture();

        // Run needs the reply before the frame that quits, since no Step happens inside it;
        // HasQuit is checked only after that frame.
        Assert.Equal("ok", fixture.Run("quit"));
        fixture.Driver.Step();

        Assert.True(fixture.Driver.Runtime.HasQuit);
    }
}
