/*
 * Feeds small CSV texts to a config table and checks the records, the logged JSON and the build
 * errors that come out. Most tests go through RowTable.Built, which wraps the text in a TextAsset
 * and runs CreateBinaryFile; RowTable names n as its key, so its records come out sorted and can
 * be looked up. Two tests of bad input first build a good table on the same instance, then prove
 * that the failed build left its record in place.
 */
namespace TugBeat.Tests.Config;

public class TableBuildTests
{
    private const string Header = "n,f,s\n";

    [Fact]
    public void A_row_becomes_one_json_text_and_one_record()
    {
        var t = new RowTable().Built(Header + "4,2.5,abc");

        Assert.Equal(["{\"n\":4,\"f\":2.5,\"s\":\"abc\"}"], t.Logged);
        var r = Assert.Single(t.records);
        Assert.Equal((4, 2.5f, "abc"), (r.n, r.f, r.s));
    }

    [Fact]
    public void Rows_in_descending_order_come_out_ascending_and_equal_keys_keep_their_order()
    {
        var t = new RowTable().Built(Header + "9,0,a\n5,0,b\n7,0,c\n5,0,d\n1,0,e\n");

        Assert.Equal([1, 5, 5, 7, 9], t.Keys());
        // Key 5 occurs twice, in rows b and d. The keys look the same whichever comes first, so
        // only the texts show that b stays ahead of d.
        Assert.Equal(["e", "b", "d", "c", "a"], t.records.Select(r => r.s));
    }

    [Theory]
    [InlineData("", 1, 1, "the file is empty")]
    [InlineData("\n \r\n\n", 1, 1, "the file is empty")]
    [InlineData("n,f,s", 2, 1, "no rows under the header")]
    [InlineData("n,f,s\n", 2, 1, "no rows under the header")]
    [InlineData("\nn,f,s\r\n\r\n", 3, 1, "no rows under the header")]
    [InlineData("4,2.5,abc\n5,1,x", 1, 1, "column 1 is \"4\" where n belongs")]
    [InlineData("n,s,f\n1,2,a", 1, 2, "column 2 is \"s\" where f belongs")]
    [InlineData("n,f\n1,2", 1, 3, "column 3 (s) is missing")]
    [InlineData("n,f,s,t\n1,2,a,b", 1, 4, "column 4 \"t\" is not a column of Row")]
    [InlineData("n,f,f\n1,2,a", 1, 3, "column 3 is \"f\" where s belongs")]
    [InlineData("n,F,s\n1,2,a", 1, 2, "where f belongs")]
    [InlineData("n,f,s\n1,2,x,extra,more", 2, 4, "cell 4 (\"extra\") is one too many")]
    [InlineData("n,f,s\n1,2,x\n2,3,y,\"\"", 3, 4, "one too many")]
    public void A_file_that_does_not_fit_the_table_stops_the_build_at_the_place(string csv, int line, int column, string what)
    {
        var t = new RowTable().Built(Header + "8,1,old\n");

        var ex = Assert.Throws<ConfigBuildException>(() => t.Built(csv, "rows.csv"));

        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.Contains(what, ex.Message);
        if (line == 1)
        {
            // A header error, or an empty file, shows the header that is wanted.
            Assert.Contains("\"n,f,s\"", ex.Message);
        }

        Assert.Equal([8], t.Keys());
        Assert.Equal("old", t.records[0].s);
    }

    [Theory]
    [InlineData("n,f,s\n1, 2.5,abc", 1, 2.5f, "abc")]
    [InlineData("n,f,s\n\t7\t,\t-0.5 , padded ", 7, -0.5f, " padded ")]
    [InlineData("n,f,s\n  3 ,1e2 ,\tx", 3, 100f, "\tx")]
    [InlineData(" n , f\t,s \n+4,.5,y", 4, 0.5f, "y")]
    public void Numbers_may_be_padded_while_text_keeps_its_spaces(string csv, int n, float f, string s)
    {
        var t = new RowTable().Built(csv);

        var r = Assert.Single(t.records);
        Assert.Equal((n, f, s), (r.n, r.f, r.s));
        // A space or tab right after a colon would mean a number reached the JSON with its
        // padding. Padded text is not caught by this, because its opening quote follows the colon.
        Assert.DoesNotContain(t.Logged, json => json.Contains(":\t", StringComparison.Ordinal) || json.Contains(": ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_quotes_at_most_sixty_characters_of_a_cell()
    {
        // The 64 characters are cut after the sixtieth. The letters keep the cell from being a
        // number, which makes column f fail.
        var cell = new string('7', 60) + "TAIL";

        var ex = Assert.Throws<ConfigBuildException>(() => new RowTable().Built(Header + "1," + cell + ",x"));

        Assert.Contains("\"" + new string('7', 60) + "...\"", ex.Message);
        Assert.DoesNotContain("TAIL", ex.Message);
    }

    [Fact]
    public void Blank_lines_and_line_endings_do_not_stop_a_build()
    {
        // Windows line endings, a blank line in the middle and a final line feed.
        var t = new RowTable().Built("n,f,s\r\n2,1.5,two\r\n\r\n1,-0.25,one\r\n");

        Assert.Equal([1, 2], t.Keys());
        Assert.Equal(["one", "two"], t.records.Select(r => r.s));
        Assert.Equal(-0.25f, t.records[0].f);
    }

    /// <summary>
    /// Within a quoted cell a doubled quote is one quote, while in an unquoted cell quotes and
    /// backslashes stand for themselves. The first cell reads as a","level":"9, which would close
    /// the string and add a property if it went into the row's JSON unescaped.
    /// </summary>
    [Theory]
    [InlineData("\"a\"\",\"\"level\"\":\"\"9\"", "a\",\"level\":\"9")]
    [InlineData("a\\\"b", "a\\\"b")]
    [InlineData("\"back\\slash, comma\"", "back\\slash, comma")]
    [InlineData("\"say \"\"hi\"\"\"", "say \"hi\"")]
    public void Quotes_and_backslashes_in_a_text_cell_stay_text(string cell, string expected)
    {
        var t = new RowTable().Built(Header + "3,1," + cell);

        var r = Assert.Single(t.records);
        Assert.Equal(expected, r.s);
        Assert.Equal(3, r.n);
    }

    /// <summary>
    /// .NET's own parsing lets some of these through: a float may be NaN, and trailing null
    /// characters are ignored, so the build has to refuse them itself. Padding means spaces and
    /// tabs, so a no-break space fails, and 99999999999 is refused because it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("1,2.5,a\n2,3", 3, 3, "column 3 (s) is missing")]
    [InlineData("1,2.5,a\n2,3,b\nx,1,c", 4, 1, "whole number")]
    [InlineData("1.5,2.5,a", 2, 1, "whole number")]
    [InlineData("99999999999,2.5,a", 2, 1, "whole number")]
    [InlineData("1,2;5,a", 2, 2, "number")]
    [InlineData("1,,a", 2, 2, "number")]
    [InlineData("1,NaN,a", 2, 2, "number")]
    [InlineData("1,2 .5,a", 2, 2, "number")]
    [InlineData("1, \t ,a", 2, 2, "number")]
    [InlineData("1 2,1,a", 2, 1, "whole number")]
    [InlineData("1\u0000,2.5,a", 2, 1, "whole number")]
    [InlineData("1,2.5\u0000,a", 2, 2, "number")]
    [InlineData("1,2.5,a\n2\u0000\u0000,1,b", 3, 1, "whole number")]
    [InlineData("1,\u00002,a", 2, 2, "number")]
    [InlineData("1,2\u00a0,a", 2, 2, "number")]
    public void A_bad_row_stops_the_build_naming_file_line_and_column(string body, int line, int column, string what)
    {
        var t = new RowTable().Built(Header + "8,1,old\n");

        var ex = Assert.Throws<ConfigBuildException>(() => t.Built(Header + body, "weeks.csv"));
        Assert.Equal(("weeks.csv", line, column), (ex.File, ex.Line, ex.Column));
        Assert.StartsWith($"weeks.csv:{line}:{column}: ", ex.Message);
        Assert.Contains(what, ex.Message);
        Assert.Equal([8], t.Keys());
    }

    [Fact]
    public void GetRecordByKey_finds_a_record_and_fails_clearly_for_a_missing_key()
    {
        var t = new RowTable().Built(Header + "3,0,c\n1,0,a\n2,0,b\n");

        Assert.Equal("b", t.GetRecordByKey(2).s);
        Assert.Equal("a", t.GetRecordByKey(1).s);
        // Keys 5 and 0 lie past the two ends of the sorted 1, 2, 3, so a search that runs off
        // either side must end in the same kind of error.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.GetRecordByKey(5));
        Assert.Contains("no record", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetRecordByKey(0));
    }

    [Fact]
    public void GetRecordByKey_without_a_comparer_says_so()
    {
        var plain = new ConfigDataTable<Row>();
        plain.CreateBinaryFile(new TextAsset("rows.csv", Header + "2,0,b\n1,0,a\n"));

        // The base table names no key, so it neither sorts nor searches.
        Assert.Equal([2, 1], plain.records.Select(r => r.n));
        Assert.Throws<InvalidOperationException>(() => plain.GetRecordByKey(1));
    }

    [Fact]
    public void A_build_table_may_only_hold_int_float_and_string_columns()
    {
        var ex = Assert.Throws<ConfigBuildException>(() => new ConfigDataTable<WithBool>().CreateBinaryFile(new TextAsset("b.csv", "x\ntrue")));
        // The message gives the .NET type name, not the C# keyword bool. The header x matches the
        // field, so the field's type is what stops the build.
        Assert.Contains("Boolean", ex.Message);
    }

    public class WithBool
    {
        public bool x;
    }
}
