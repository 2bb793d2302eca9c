/*
 * Pins how SplitCsvLine cuts a line into cells: outer quotes go unless the cell is empty, doubled
 * quotes stay doubled, spaces stay, a trailing comma adds no cell, but a trailing \r adds an empty
 * one.
 */
namespace TugBeat.Tests.Config;

public class CsvSplitTests
{
    [Theory]
    [InlineData("a,,c", new[] { "a", "", "c" })]
    [InlineData(",b", new[] { "", "b" })]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData("a,b\r", new[] { "a", "b", "" })]
    [InlineData("\"x,y\",z", new[] { "x,y", "z" })]
    [InlineData("\"say \"\"hi\"\"\"", new[] { "say \"\"hi\"\"" })]
    [InlineData("", new string[0])]
    [InlineData("1, 2 ,3", new[] { "1", " 2 ", "3" })]
    [InlineData("\"\",x", new[] { "\"\"", "x" })]
    public void SplitCsvLine_gives_one_cell_per_match(string line, string[] expected)
    {
        Assert.Equal(expected, ConfigDataTable<Row>.SplitCsvLine(line));
    }
}
