/*
 * Drives the engine through the automation protocol, in which each command is a line of JSON and
 * each answer is another. Most tests send single lines to Handle by way of Ask and read the parsed
 * answer; those about the reading loop give Run a reader and a writer. Commands change the engine
 * held by the test, so their effect is also checked directly on Input and the log.
 */
using System.Text.Json;

namespace Clinic.Engine.Tests;

public class DriverTests : IDisposable
{
    readonly TestEngine e = new();
    readonly Automation.AutomationDriver d;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot use another instance field such
    /// as e.
    /// </summary>
    public DriverTests() => d = new Automation.AutomationDriver(e.Rt);
    public void Dispose() => e.Dispose();

    /// <summary>
    /// The element reads from its document's memory, so the document must not be disposed while a
    /// test still uses the answer.
    /// </summary>
    JsonElement Ask(string line) => JsonDocument.Parse(d.Handle(line)).RootElement;

    /// <summary>
    /// Each line breaks one rule, and the second value is a part of the message expected for it.
    /// The frame counts lie just outside and far outside 0..3600. 1e39 is a valid JSON number but
    /// exceeds the largest float, about 3.4e38, so as a float it would no longer be finite; the
    /// same goes for -1e300.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "malformed JSON")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("{\"frames\":1}", "missing \"cmd\"")]
    [InlineData("{\"cmd\":\"dance\"}", "unknown command")]
    [InlineData("{\"cmd\":\"touch\",\"phase\":\"down\",\"x\":1}", "\"y\"")]
    [InlineData("{\"cmd\":\"touch\",\"phase\":\"sideways\",\"x\":1,\"y\":2}", "phase")]
    [InlineData("{\"cmd\":\"step\",\"frames\":-3}", "frames")]
    [InlineData("{\"cmd\":\"step\",\"frames\":3601}", "0..3600")]
    [InlineData("{\"cmd\":\"step\",\"frames\":1000000}", "0..3600")]
    [InlineData("{\"cmd\":\"touch\",\"phase\":\"down\",\"x\":1e39,\"y\":2}", "\"x\" must be a finite number")]
    [InlineData("{\"cmd\":\"mouse\",\"button\":\"move\",\"x\":1,\"y\":-1e300}", "\"y\" must be a finite number")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Banana\"}", "unknown key")]
    [InlineData("{\"cmd\":\"fields\",\"path\":\"Nope\",\"component\":\"Camera\"}", "no object")]
    public void BadLinesGetErrorAnswers(string line, string error)
    {
        var a = Ask(line);
        Assert.False(a.GetProperty("ok").GetBoolean());
        Assert.Contains(error, a.GetProperty("error").GetString());
        // The driver is still answering.
        Assert.True(Ask("{\"cmd\":\"scene\"}").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void Step_touch_and_log_work_together()
    {
        var a = Ask("{\"cmd\":\"step\",\"frames\":6}");
        Assert.Equal(6, a.GetProperty("frame").GetInt32());
        // Six frames of 1/60 s make 0.1 s.
        Assert.Equal(0.1, a.GetProperty("time").GetDouble(), 5);
        Ask("{\"cmd\":\"touch\",\"finger\":3,\"phase\":\"down\",\"x\":10,\"y\":20}");
        Assert.Equal(0, Input.touchCount); // takes effect at the next step
        // Without "frames" the command steps a single frame, so the touch is seen in its Began
        // phase.
        Ask("{\"cmd\":\"step\"}");
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        Log.Warning("hello");
        var log = Ask("{\"cmd\":\"log\",\"since\":0}");
        Assert.Contains(log.GetProperty("lines").EnumerateArray(), l => l.GetProperty("text").GetString() == "hello");
        // "next" is where the following request should begin: sent back as "since", it skips the
        // lines already read, and nothing has been logged in between.
        var next = log.GetProperty("next").GetInt32();
        Assert.Empty(Ask($"{{\"cmd\":\"log\",\"since\":{next}}}").GetProperty("lines").EnumerateArray());
    }

    [Fact]
    public void A_line_starting_with_a_byte_order_mark_is_read_as_json()
    {
        var a = Ask("\uFEFF{\"cmd\":\"step\",\"frames\":2}");
        Assert.True(a.GetProperty("ok").GetBoolean());
        Assert.Equal(2, a.GetProperty("frame").GetInt32());
        // Through the reader too, with a mark-only line between commands.
        var output = new StringWriter();
        d.Run(new StringReader("\uFEFF{\"cmd\":\"scene\"}\n\uFEFF\n\uFEFF{\"cmd\":\"quit\"}\n"), output);
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three lines went in but only two answers come out: a line that holds just the mark
        // counts as empty and is passed over without an error.
        Assert.Equal(2, answers.Length);
        Assert.All(answers, l => Assert.StartsWith("{\"ok\":true", l));
    }

    [Fact]
    public void Quit_answers_then_stops()
    {
        var input = new StringReader("{\"cmd\":\"quit\"}\n{\"cmd\":\"scene\"}\n");
        var output = new StringWriter();
        d.Run(input, output);
        // The scene command after quit gets no answer, so the loop ends at quit and not at the end
        // of the input.
        Assert.Equal("{\"ok\":true}", output.ToString().Trim());
        Assert.True(d.QuitRequested);
    }
}
