/*
 * Checks how records turn into JSON text and back through JsonRecords, and what Logger lets out to
 * its writer and its crash log. The JSON tests compare exact text, once for a small record
 * declared here and once for the stored preferences, where generated and reflected serialisation
 * must agree. The log tests each build their own Logger with a captured or null Output, change its
 * switches between calls and then read back the output, the list of requested lines or the files
 * on disk. Tests that touch the disk work in a TempFolder of their own.
 */
namespace TugBeat.Engine.Tests;

public sealed class JsonAndLogTests
{
    /// <summary>
    /// The text expected in the first test follows the order of these fields, so moving or renaming
    /// one breaks that comparison.
    /// </summary>
    public sealed class Info
    {
        public string name = "";
        public int level;
        public List<int> scores = [];
        public Nested? inner;
    }

    public sealed class Nested
    {
        public bool done;
        public float speed;
    }

    [Fact]
    public void A_record_is_written_compact_with_its_public_fields_as_declared_and_read_back()
    {
        var info = new Info { name = "Ünï \"q\" <b>", level = 3, scores = [1, 2], inner = new Nested { done = true, speed = 1.5f } };

        var json = JsonRecords.ToJson(info);

        // The expected text stops before the closing brace of the outer record, so this pins the
        // names, order and spacing of the four fields. It also pins that the non-ASCII letters and
        // the angle brackets are written as they are, with the quotes alone escaped.
        Assert.StartsWith("{\"name\":\"Ünï \\\"q\\\" <b>\",\"level\":3,\"scores\":[1,2],\"inner\":{\"done\":true,\"speed\":1.5}", json, StringComparison.Ordinal);
        Assert.DoesNotContain(" :", json, StringComparison.Ordinal);
        var back = JsonRecords.FromJson<Info>(json)!;
        Assert.Equal(("Ünï \"q\" <b>", 3), (back.name, back.level));
        Assert.Equal([1, 2], back.scores);
        Assert.True(back.inner!.done);
    }

    [Fact]
    public void Text_that_is_not_a_record_fails_with_a_json_error()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<Info>("{\"level\":"));
    }

    [Fact]
    public void Info_lines_obey_the_switch_unless_forced_and_errors_always_get_out()
    {
        var output = new StringWriter();
        var log = new Logger(null) { Output = output };

        log.Info("one");
        log.Enabled = false;
        log.Info("two");
        log.Error("bad thing");
        log.ForceEnabled = true;
        log.Info("three");

        // "two" is asked for while Enabled is false and ForceEnabled is not yet set, so it is
        // dropped here. The next line still finds it in Requested, which records info lines
        // whether or not they get out, and leaves the error out.
        Assert.Equal(["one", "bad thing", "three"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["one", "two", "three"], log.Requested);
    }

    [Fact]
    public void Errors_go_to_the_crash_log_as_well()
    {
        using var folder = new TempFolder();
        var crashLog = folder.PathOf("logs/crash.log");
        var log = new Logger(crashLog) { Output = TextWriter.Null, Enabled = false };

        log.Error("tick failed", new InvalidOperationException("boom"));

        var text = File.ReadAllText(crashLog);
        Assert.Contains("tick failed", text, StringComparison.Ordinal);
        Assert.Contains("boom", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Warnings_get_out_with_the_switch_off_and_the_crash_log_keeps_one_older_file()
    {
        using var folder = new TempFolder();
        var crashLog = folder.PathOf("crash.log");
        var output = new StringWriter();
        var log = new Logger(crashLog) { Output = output, Enabled = false };

        log.Warning("disk full");
        Assert.Equal("warning: disk full" + Environment.NewLine, output.ToString());
        Assert.Contains("warning: disk full", File.ReadAllText(crashLog), StringComparison.Ordinal);

        // Three megabytes of errors, each with a stack: the log turns over and never holds much more than its limit.
        var entry = new string('x', 2000);
        for (var i = 0; i < 1500; i++)
        {
            log.Error($"error {i} {entry}", new InvalidOperationException("boom"));
        }

        // The 4096 bytes of slack leave room for one entry, about 2000 characters and its
        // exception text, to carry a file past the limit. The older file must have reached the
        // limit, which shows that the log turns over because it is full and not earlier.
        Assert.InRange(new FileInfo(crashLog).Length, 1, Logger.CrashLogLimitBytes + 4096);
        Assert.InRange(new FileInfo(crashLog + ".1").Length, Logger.CrashLogLimitBytes, Logger.CrashLogLimitBytes + 4096);
        Assert.Contains("error 1499 ", File.ReadAllText(crashLog), StringComparison.Ordinal);
        // Two files remain after all the errors: the current log and the one ending in .1.
        // Numbering older files further would raise this count.
        Assert.Equal(2, Directory.GetFiles(folder.Root, "crash.log*").Length);
    }

    /// <summary>
    /// Copies the engine's options and swaps the resolver alone, so any difference in the text
    /// comes from generated against reflected type data.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Reflected =
        new(JsonRecords.Options) { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };

    [Fact]
    public void Stored_preferences_write_the_same_text_by_generated_code_as_by_reflection()
    {
        var prefs = new PreferenceStore.StoredPrefs
        {
            ints = new() { ["count"] = -3, ["caf\u00e9 \"x\""] = int.MaxValue },
            texts = new() { ["profile"] = """{"a":[1,2]}""", ["empty"] = string.Empty, ["<tag>"] = "\u2603 & \n" },
        };

        // Proves that the engine's options really take this type from the generated resolver.
        // Without it the next line could pass by comparing reflection with itself.
        Assert.Same(EngineRecordTypes.Default, JsonRecords.Options.GetTypeInfo(typeof(PreferenceStore.StoredPrefs)).OriginatingResolver);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(prefs, Reflected), System.Text.Json.JsonSerializer.Serialize(prefs, JsonRecords.Options));
    }
}
