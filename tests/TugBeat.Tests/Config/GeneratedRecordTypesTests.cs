/*
 * Holds the generated JSON code for the game's records to the behaviour of reflection, which
 * serves as the expected result. Two option sets copy JsonRecords.Options and differ only in their
 * resolver, so a difference in text, values or error messages comes from the generated code. The
 * tests cover the shipped tables, odd and broken boss records, and a player profile.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using TugBeat.Core;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Tests.Config;

/// <summary>The game's records read and write by generated code exactly as by reflection: same text out, same values in, same errors.</summary>
public class GeneratedRecordTypesTests
{
    /// <summary>
    /// The copy is a separate options object, so setting its resolver leaves the shared options as
    /// they are.
    /// </summary>
    private static readonly JsonSerializerOptions Generated = new(JsonRecords.Options) { TypeInfoResolver = GameRecordTypes.Default };

    private static readonly JsonSerializerOptions Reflected = new(JsonRecords.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Fact]
    public void The_game_registers_its_generated_records_with_the_shared_options()
    {
        GameRecordTypes.Register();

        // Options lock on first use, after which the resolver chain cannot change. Another test
        // may have used them already, so the read-only state is accepted too.
        Assert.True(JsonRecords.Options.TypeInfoResolverChain.Contains(GameRecordTypes.Default) || JsonRecords.Options.IsReadOnly);
        // This shows that the type's metadata comes from the generated resolver and not from a
        // reflection fallback.
        Assert.Same(GameRecordTypes.Default, Generated.GetTypeInfo(typeof(ConfigBossData)).OriginatingResolver);
    }

    [Theory]
    [InlineData("ConfigBoss")]
    [InlineData("ConfigChallenge")]
    public void A_shipped_table_reads_to_the_same_records_and_writes_back_the_same_text(string table)
    {
        // Only the array is read; the table name around it belongs to the asset, not to the record
        // types.
        var records = JsonDocument.Parse(File.ReadAllText(RepoFiles.AssetOf(table))).RootElement.GetProperty("records");
        var type = table == "ConfigBoss" ? typeof(List<ConfigBossData>) : typeof(List<ConfigChallengeData>);

        var generated = records.Deserialize(type, Generated)!;
        var reflected = records.Deserialize(type, Reflected)!;

        // The first check covers reading and writing together. The second writes the reflected
        // records with both, so a reading error and a writing error cannot cancel each other out.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, Reflected), JsonSerializer.Serialize(generated, type, Generated));
        Assert.Equal(JsonSerializer.Serialize(reflected, type, Reflected), JsonSerializer.Serialize(reflected, type, Generated));
    }

    /// <summary>
    /// The cases cover a quoted "NaN" in a float, an exponent, an unknown nested member that must
    /// be skipped, and absent fields that must get the same defaults.
    /// </summary>
    [Theory]
    [InlineData("""{"id":3,"level":2,"minTimer":"NaN","maxTimer":1.5e2,"timerSpawn":-0.25,"deltaTimerSpawn":1,"extra":[1,{"a":2}]}""")]
    [InlineData("""{"level":7}""")]
    [InlineData("{}")]
    public void Boss_records_with_odd_values_read_and_write_alike(string json)
    {
        var generated = JsonSerializer.Deserialize<ConfigBossData>(json, Generated);
        var reflected = JsonSerializer.Deserialize<ConfigBossData>(json, Reflected);

        Assert.Equal(JsonSerializer.Serialize(reflected, Reflected), JsonSerializer.Serialize(generated, Generated));
    }

    [Theory]
    [InlineData("""{"id":"three"}""")]
    [InlineData("""{"id":1,"level":2.5}""")]
    [InlineData("""{"id":1""")]
    [InlineData("""[{"id":1}]""")]
    public void A_broken_record_fails_with_the_same_message(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, since the kind of failure
        // differs between these inputs.
        var generated = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<ConfigBossData>(json, Generated));
        var reflected = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<ConfigBossData>(json, Reflected));

        // The messages carry the JSON path and position, so equal text also means the error is
        // reported at the same place.
        Assert.Equal(reflected.Message, generated.Message);
    }

    [Fact]
    public void A_profile_writes_the_same_text_without_its_id_and_reads_back_alike()
    {
        // The name mixes a non-ASCII letter, quotes and angle brackets, so both writers must
        // escape alike.
        var profile = new PlayerData { playerInfo = new PlayerInfo { name = "Zoë \"Z\" <3>", level = 5, levelChallenge = 2 } };

        var text = JsonSerializer.Serialize(profile, Reflected);
        Assert.Equal(text, JsonSerializer.Serialize(profile, Generated));
        Assert.DoesNotContain("uuid", text, StringComparison.Ordinal);
        var back = JsonSerializer.Deserialize<PlayerData>(text, Generated)!;
        Assert.Equal(("Zoë \"Z\" <3>", 5, 2), (back.playerInfo.name, back.playerInfo.level, back.playerInfo.levelChallenge));
    }
}
