/*
 * Drives the profile database through slash-separated paths and compares the results with the text
 * held in the preferences. The database works on a document in memory: a read parses the stored
 * text into a new one, an update or insert changes the current one and then saves it whole. Most
 * tests therefore store a text, read once to load it, write, and look at the stored text again.
 * Failing writes are checked for leaving that text as it was.
 */
using System.Text.Json;

namespace TugBeat.Tests.Data;

public sealed class DatabaseLocalTests : IDisposable
{
    private readonly ProfileScene scene = new();

    private DatabaseLocal Db => scene.Database;

    /// <summary>A document with lists, to exercise list appends and element updates.</summary>
    public class ListDoc : PlayerData
    {
        /// <summary>
        /// Three elements make 0 and 2 the edge indexes and 3 the first one out of range.
        /// </summary>
        public List<int> scores = [10, 20, 30];
        public Box box = new();
    }

    public class Box
    {
        public List<string> tags = ["a"];
        /// <summary>
        /// Starts as null so that an append has to create the list.
        /// </summary>
        public List<string>? none;
    }

    /// <summary>
    /// Writes to the preferences behind the database's back. The document in memory does not change
    /// until the next read, which is why tests read before they update.
    /// </summary>
    private void Store(string text) => scene.Prefs.SetString(DatabaseLocal.DATA_KEY, text);

    [Fact]
    public void Without_a_stored_text_there_is_no_document_and_deeper_reads_fail_clearly()
    {
        // With nothing stored, the document itself reads as null, but a longer path has nothing to
        // step into and throws, naming the segment it could not reach.
        Assert.Null(Db.ReadData("playerData"));
        var ex = Assert.Throws<InvalidOperationException>(() => Db.ReadData(PathData.level));
        Assert.Contains("playerInfo", ex.Message);
    }

    /// <summary>
    /// The first segment stands for the document and is not checked: "anything" works, and so does
    /// the empty one before a leading slash.
    /// </summary>
    [Theory]
    [InlineData("playerData/playerInfo/level", 1)]
    [InlineData("anything/playerInfo/level", 1)]
    [InlineData("/playerInfo/levelChallenge", 4)]
    [InlineData("playerData/playerInfo/name", "Ann")]
    public void A_path_reads_the_field_after_its_first_segment(string path, object expected)
    {
        Store("{\"playerInfo\":{\"name\":\"Ann\",\"level\":1,\"levelChallenge\":4}}");
        Assert.Equal(expected, Db.ReadData(path));
    }

    [Fact]
    public void A_path_of_one_or_two_segments_reads_the_document_or_a_record()
    {
        Store(ProfileScene.DefaultText);

        var doc = Assert.IsType<PlayerData>(Db.ReadData("playerData"));
        Assert.Equal("Player", doc.playerInfo.name);
        Assert.Equal(1, Assert.IsType<PlayerInfo>(Db.ReadData(PathData.playerInfo)).levelChallenge);

        // Every read parses the stored text afresh.
        Assert.NotSame(doc, Assert.IsType<PlayerData>(Db.ReadData("")));
    }

    /// <summary>
    /// Field names are case-sensitive, so "playerinfo" is not found. In the last row the walk
    /// reaches level, a number, which has no field called "more".
    /// </summary>
    [Theory]
    [InlineData("playerData/playerinfo/level", "playerinfo")]
    [InlineData("playerData/playerInfo/score", "score")]
    [InlineData("playerData/playerInfo/level/more", "more")]
    public void A_segment_that_names_no_field_fails_naming_it(string path, string segment)
    {
        Store(ProfileScene.DefaultText);
        var ex = Assert.Throws<ArgumentException>(() => Db.ReadData(path));
        Assert.Contains($"\"{segment}\"", ex.Message);
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
    }

    [Fact]
    public void A_stored_text_that_is_no_document_is_a_parse_error()
    {
        Store("{\"playerInfo\":");
        Assert.ThrowsAny<JsonException>(() => Db.ReadData("playerData"));
    }

    [Fact]
    public void A_plain_update_saves_the_whole_document_and_reads_back()
    {
        Store(ProfileScene.DefaultText);
        Db.ReadData("playerData");

        Db.UpdateData<int>(PathData.level, 5, null, false);

        Assert.Equal("{\"playerInfo\":{\"name\":\"Player\",\"level\":5,\"levelChallenge\":1}}", scene.Stored);
        Assert.Equal(5, Db.ReadData(PathData.level));
    }

    [Fact]
    public void An_update_of_the_wrong_type_fails_before_anything_is_saved()
    {
        Store(ProfileScene.DefaultText);
        Db.ReadData("playerData");

        // A wrong value for a field gives ArgumentException, while a wrong value for the whole
        // document fails as a cast. Callers that catch these need both.
        Assert.Throws<ArgumentException>(() => Db.UpdateData<string>(PathData.level, "five", null, false));
        Assert.Throws<InvalidCastException>(() => Db.UpdateData<PlayerData>("playerData", "a text", null, false));
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
    }

    /// <summary>
    /// Indexes 0 to 2 replace an element. 3, 7 and -1 leave the list alone without throwing.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { 10, 99, 30 })]
    [InlineData("0", new[] { 99, 20, 30 })]
    [InlineData("2", new[] { 10, 20, 99 })]
    [InlineData("3", new[] { 10, 20, 30 })]
    [InlineData("7", new[] { 10, 20, 30 })]
    [InlineData("-1", new[] { 10, 20, 30 })]
    public void A_list_update_replaces_an_element_in_range_and_saves_either_way(string index, int[] expected)
    {
        Db.InsertData<PlayerData>("playerData", new ListDoc(), null);
        // With the key gone, any text found afterwards must come from the update. This proves that
        // an index out of range still saves, and that the update uses the document in memory
        // rather than the stored text.
        scene.Prefs.DeleteKey(DatabaseLocal.DATA_KEY);

        Db.UpdateData<int>("playerData/scores/" + index, 99, null, true);

        Assert.Contains("\"scores\":[" + string.Join(',', expected) + "]", scene.Stored);
    }

    [Fact]
    public void A_list_update_with_a_bad_index_or_element_fails_before_saving()
    {
        Db.InsertData<PlayerData>("playerData", new ListDoc(), null);
        var saved = scene.Stored;

        // The four calls fail for different reasons: an index that is no number, a text for a list
        // of numbers, a number for a list of texts, and a path that stops at the list without an
        // index.
        Assert.Throws<FormatException>(() => Db.UpdateData<int>("playerData/scores/one", 1, null, true));
        Assert.Throws<InvalidCastException>(() => Db.UpdateData<string>("playerData/scores/0", "x", null, true));
        Assert.Throws<InvalidCastException>(() => Db.UpdateData<int>("playerData/box/tags/0", 1, null, true));
        Assert.Throws<ArgumentException>(() => Db.UpdateData<int>("playerData/scores", 1, null, true));
        Assert.Equal(saved, scene.Stored);
    }

    [Fact]
    public void An_append_runs_its_callback_after_the_append_and_before_the_save()
    {
        var doc = new ListDoc();
        Db.InsertData<PlayerData>("playerData", doc, () => Assert.Fail("replacing the document calls back nothing"));
        var seen = new List<string>();

        // The callback notes the list and the stored text at the moment it runs. Seeing "a,b"
        // beside a text that still has only "a" places it between append and save. It also shows
        // that the database holds the very object passed in, since doc sees the new element.
        Db.InsertData<string>("playerData/box/tags", "b", () => seen.Add(string.Join(',', doc.box.tags) + " | " + scene.Stored));

        var stored = Assert.Single(seen);
        Assert.StartsWith("a,b | ", stored);
        Assert.Contains("\"tags\":[\"a\"]", stored);
        Assert.Contains("\"tags\":[\"a\",\"b\"]", scene.Stored);
    }

    [Fact]
    public void An_append_to_a_missing_list_starts_one_and_a_wrong_element_saves_nothing()
    {
        Db.InsertData<PlayerData>("playerData", new ListDoc(), null);
        var saved = scene.Stored;

        Assert.Throws<InvalidCastException>(() => Db.InsertData<int>("playerData/box/tags", 3, null));
        Assert.Throws<InvalidCastException>(() => Db.InsertData<string>("playerData/scores", "x", null));
        Assert.Equal(saved, scene.Stored);

        Db.InsertData<string>("playerData/box/none", "first", null);
        Assert.Contains("\"none\":[\"first\"]", scene.Stored);
    }

    [Fact]
    public void Replacing_the_document_replaces_the_whole_stored_text_and_null_stores_none()
    {
        // Each value differs from its default, so any field carried over into the new document
        // would show.
        Store("{\"playerInfo\":{\"name\":\"Old\",\"level\":9,\"levelChallenge\":3}}");
        Db.ReadData("playerData");

        Db.InsertData<PlayerData>("playerData", new PlayerData(), null);
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);

        // Null does not remove the key. It stays with a text that reads back as no document.
        Db.UpdateData<PlayerData>("playerData", null, null, false);
        Assert.Equal(string.Empty, scene.Stored);
        Assert.True(scene.Prefs.HasKey(DatabaseLocal.DATA_KEY));
        Assert.Null(Db.ReadData("playerData"));
    }

    [Fact]
    public void A_read_record_changed_before_the_next_read_is_saved_by_the_next_write()
    {
        Store(ProfileScene.DefaultText);
        // The record belongs to the document that this read put in memory, so changing it changes
        // what the next write saves.
        var info = (PlayerInfo)Db.ReadData(PathData.playerInfo)!;
        info.name = "Zed";

        // A write to another path still saves the whole in-memory document.
        Db.UpdateData<int>(PathData.levelChallenge, 2, null, false);
        Assert.Equal("{\"playerInfo\":{\"name\":\"Zed\",\"level\":1,\"levelChallenge\":2}}", scene.Stored);

        // After another read the old record is detached.
        var detached = (PlayerInfo)Db.ReadData(PathData.playerInfo)!;
        Db.ReadData(PathData.level);
        detached.name = "Lost";
        // Saves the document parsed by the read just before, whose name is still "Zed" from the
        // earlier save.
        Db.UpdateData<int>(PathData.level, 4, null, false);
        Assert.Equal("{\"playerInfo\":{\"name\":\"Zed\",\"level\":4,\"levelChallenge\":2}}", scene.Stored);
    }

    public void Dispose() => scene.Dispose();
}
