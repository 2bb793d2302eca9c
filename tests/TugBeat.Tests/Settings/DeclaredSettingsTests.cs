/*
 * Holds the list Declared.All to its promise that a setting works from its declaration alone.
 * Other picks a value that differs from a setting's default, and the tests send it through the
 * file or through BattleCopy and check that nothing else moved. Reflection over Declared and
 * BattleOptions finds settings and options that were added but not connected. SettingsFolder
 * supplies the file and collects the warnings of a load.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Tests.Settings;

/// <summary>Every declared setting is read, written and copied into the battle's options from its declaration alone.</summary>
public sealed class DeclaredSettingsTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The rows carry keys rather than Setting objects, and Named finds the setting again.
    /// </summary>
    public static TheoryData<string> Keys() => [.. Declared.All.Select(s => s.Key)];

    /// <summary>
    /// Single throws when no setting or more than one has the key, so a duplicate key fails here
    /// too.
    /// </summary>
    private static Setting Named(string key) => Declared.All.Single(s => s.Key == key);

    /// <summary>A value other than the default that the setting accepts.</summary>
    private static object? Other(Setting s) => s switch
    {
        TextSetting => "/tmp/elsewhere",
        KeysSetting k => KeyBindings.Defaults.Rebind(BindingGroup.Story, 0, Key.J, out _),
        SizeSetting => (1001, 555),
        _ => Equals(s.Stepped(s.DefaultValue, 1), s.DefaultValue) ? s.Stepped(s.DefaultValue, -1) : s.Stepped(s.DefaultValue, 1),
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_setting_goes_to_its_own_key_and_comes_back_alone(string key)
    {
        var s = Named(key);
        var value = Other(s);
        // If the value equalled the default, the round trip below would pass even when nothing was
        // saved.
        Assert.NotEqual(s.DefaultValue, value);

        folder.Load().SetValue(s, value);

        // The value stands at the setting's own path, and nothing else was written.
        var written = JsonNode.Parse(File.ReadAllText(folder.File))!.AsObject();
        // The dots in a key are levels of the file: "play.mirror" is the member "mirror" inside
        // the object "play".
        JsonNode? at = written;
        foreach (var part in key.Split('.'))
        {
            at = at![part];
        }

        Assert.NotNull(at);
        // One member at the root means that settings still at their default are not written in
        // sections of their own.
        Assert.Single(written);

        var again = folder.Load();
        Assert.Empty(folder.Warnings);
        foreach (var other in Declared.All)
        {
            // The changed setting must come back, and each other one must still be at its default,
            // which catches two settings that share a place.
            Assert.Equal(other == s ? value : other.DefaultValue, again.Value(other));
        }
    }

    /// <summary>A setting declared but left out of the list would be neither read nor written nor shown.</summary>
    [Fact]
    public void Every_declaration_is_in_the_list_once()
    {
        // Fields are found by type, so a new kind of Setting is covered without a change here.
        var declared = typeof(Declared).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(Setting).IsAssignableFrom(f.FieldType))
            .Select(f => (Setting)f.GetValue(null)!)
            .ToList();

        Assert.Equal(declared.Count, Declared.All.Count);
        // With the counts equal and each setting found at its own Index, no place is left for a
        // duplicate or a stranger.
        Assert.All(declared, s => Assert.Same(s, Declared.All[s.Index]));
    }

    /// <summary>Every option of the battle is fed by exactly one setting, and a change of one moves only its option.</summary>
    [Fact]
    public void Each_battle_option_is_fed_by_one_setting_and_only_it_moves()
    {
        var options = typeof(BattleOptions).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).Order().ToList();
        // Both lists are sorted and compared whole, so an option fed twice fails as surely as one
        // that is not fed.
        Assert.Equal(options, BattleCopy.Names.Values.Order().ToList());

        var settings = folder.Load();
        var fresh = new BattleOptions();
        BattleCopy.Apply(settings, fresh);
        var before = Snapshot(fresh);
        // The defaults are declared twice, in the settings and in BattleOptions, and must agree.
        Assert.Equal(Snapshot(new BattleOptions()), before);

        foreach (var (key, option) in BattleCopy.Names)
        {
            var s = Named(key);
            var copy = folder.Load();
            copy.SetValue(s, Other(s));
            var battle = new BattleOptions();
            BattleCopy.Apply(copy, battle);
            var after = Snapshot(battle);
            var changed = after.Where(kv => !Equals(kv.Value, before[kv.Key])).Select(kv => kv.Key).ToList();
            Assert.Equal([option], changed);
            // SetValue has written to the folder's file, which the next round loads again. Without
            // the reset, earlier changes would pile up and more than one option would differ.
            copy.ResetToDefaults();
        }
    }

    /// <summary>
    /// Takes in read-only properties too, so one computed from a changed option would also show up
    /// as a change.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(BattleOptions o) =>
        typeof(BattleOptions).GetProperties().ToDictionary(p => p.Name, p => p.GetValue(o));

    /// <summary>A bad value of each kind is one warning that names the key and says what the key takes.</summary>
    [Theory]
    [InlineData("""{"play":{"scrollSeconds":"fast"}}""", "play.scrollSeconds", "one of \"auto\", 0.4")]
    [InlineData("""{"play":{"scrollSeconds":0.45}}""", "play.scrollSeconds", "using \"auto\"")]
    [InlineData("""{"play":{"scrollDirection":"sideways"}}""", "play.scrollDirection", "one of \"up\", \"down\"")]
    [InlineData("""{"play":{"mirror":1}}""", "play.mirror", "true or false")]
    [InlineData("""{"play":{"hitSoundVolume":101}}""", "play.hitSoundVolume", "a whole number from 0 to 100")]
    [InlineData("""{"ads":{"minMinutesBetween":-1}}""", "ads.minMinutesBetween", "a whole number from 0 to 1440")]
    [InlineData("""{"display":{"fpsCap":100}}""", "display.fpsCap", "one of 60, 120, 144, 240, 0")]
    [InlineData("""{"play":"all"}""", "play", "not an object")]
    public void A_bad_value_warns_with_what_its_key_takes(string file, string key, string says)
    {
        folder.Write(file);
        var s = folder.Load();

        var warning = Assert.Single(folder.Warnings);
        Assert.Contains($"\"{key}\"", warning, StringComparison.Ordinal);
        Assert.Contains(says, warning, StringComparison.Ordinal);
        // The bad entry is all that the file holds, so after the fallback each setting must be at
        // its default.
        Assert.All(Declared.All, d => Assert.Equal(d.DefaultValue, s.Value(d)));
    }

    [Fact]
    public void Scroll_time_and_direction_read_as_written()
    {
        folder.Write("""{"play":{"scrollSeconds":1.2,"scrollDirection":"down","hitSoundVolume":35}}""");
        var s = folder.Load();

        Assert.Empty(folder.Warnings);
        Assert.Equal(1.2, s.Get(Declared.ScrollSeconds));
        // The file says "up" or "down", but the setting's value is a bool, true for "down".
        Assert.True(s.Get(Declared.ScrollDown));
        Assert.Equal(35, s.Get(Declared.HitSoundVolume));
    }
}
