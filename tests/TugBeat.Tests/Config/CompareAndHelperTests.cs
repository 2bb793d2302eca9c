/*
 * Pins the contract of the key comparer, which is built from a field name, and of two string
 * extensions, one that splits text into a typed list and one that parses an enum name. Each test
 * makes its own input, so none depends on another. The exception types asserted for bad input
 * belong to the contract as much as the results do.
 */
namespace TugBeat.Tests.Config;

public class CompareAndHelperTests
{
    public class Named
    {
        public string? key;
        public object? loose;
    }

    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(null, "a", -1)]
    [InlineData("a", null, 1)]
    [InlineData("a", "b", -1)]
    [InlineData("b", "a", 1)]
    [InlineData("a", "a", 0)]
    public void Absent_keys_sort_first_and_present_keys_by_their_own_order(string? x, string? y, int sign)
    {
        // Only the sign is checked, because a comparison may return any positive or negative
        // number.
        var cmp = new ConfigComparePrimaryKey<Named>("key");
        Assert.Equal(sign, Math.Sign(cmp.Compare(new Named { key = x }, new Named { key = y })));
    }

    [Fact]
    public void The_probe_holds_the_search_value_in_the_key_field()
    {
        // The fields other than the key keep what a new Row gives them: 0 for f and "" for s, from
        // its initializer.
        var probe = new ConfigComparePrimaryKey<Row>("n").SetValueHandle(7);
        Assert.Equal((7, 0f, ""), (probe.n, probe.f, probe.s));
    }

    [Fact]
    public void A_key_without_an_ordering_is_a_cast_error()
    {
        var cmp = new ConfigComparePrimaryKey<Named>("loose");
        Assert.Throws<InvalidCastException>(() => cmp.Compare(new Named { loose = new object() }, new Named { loose = new object() }));
    }

    [Theory]
    [InlineData("Key")]
    [InlineData("nope")]
    public void A_key_name_that_names_no_field_fails_every_use_naming_it(string name)
    {
        // Building the comparer with a bad name does not throw; Compare and SetValueHandle do.
        // "Key" fails because the field is "key", so case counts.
        var cmp = new ConfigComparePrimaryKey<Named>(name);
        var ex = Assert.Throws<InvalidOperationException>(() => cmp.Compare(new Named(), new Named()));
        Assert.Contains(name, ex.Message);
        Assert.Throws<InvalidOperationException>(() => cmp.SetValueHandle("x"));
    }

    [Fact]
    public void GetListByString_splits_trims_and_converts_in_order()
    {
        Assert.Equal([3, 0, 12], " 3 - 0-12".GetListByString<int>('-'));
        Assert.Equal(["a", "", "b c"], "a,,b c ".GetListByString<string>(','));
        Assert.Equal([1.5f, -2f], "1.5|-2".GetListByString<float>('|'));
        Assert.Throws<FormatException>(() => "1-x".GetListByString<int>('-'));
        // An empty piece stays "" in a string list but is no int. With '-' as separator, "1--2"
        // therefore fails instead of giving -2.
        Assert.Throws<FormatException>(() => "1--2".GetListByString<int>('-'));
    }

    public enum Mode
    {
        Story,
        Challenge,
    }

    [Theory]
    [InlineData("Story", Mode.Story)]
    [InlineData("challenge", Mode.Challenge)]
    [InlineData("STORY", Mode.Story)]
    public void ToEnum_matches_names_ignoring_case(string text, Mode expected)
    {
        Assert.Equal(expected, text.ToEnum<Mode>());
    }

    [Theory]
    [InlineData("Versus")]
    [InlineData("1")]
    [InlineData("Story, Challenge")]
    [InlineData("")]
    public void ToEnum_refuses_anything_but_a_name(string text)
    {
        // Enum.Parse would accept "1" and "Story, Challenge", so the helper has to be stricter
        // than that.
        Assert.Throws<ArgumentException>(() => text.ToEnum<Mode>());
    }
}
