using System.Runtime.CompilerServices;
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>
/// Values fixed for a build: the ad network's identifiers and the hosts the store and share links point at.
/// Each has a built-in value; an optional "Configs/Settings" asset and then text preferences named
/// "Settings.&lt;field&gt;" can replace it. A replacement that is not a plain identifier or host name is ignored
/// with a warning, so a hand-edited file can never turn a link into something else.
/// </summary>
public sealed record GameSettings
{
    /// <summary>Prefix of the preference keys that override a setting.</summary>
    public const string PreferencePrefix = "Settings.";

    private static readonly ConditionalWeakTable<World, GameSettings> Loaded = [];

    public string APP_ID { get; init; } = "tugbeat-desktop";

    public string banner_ID { get; init; } = "tugbeat-home-banner";

    public string interstitial_ID { get; init; } = "tugbeat-between-screens";

    public string video_ID { get; init; } = "tugbeat-rewarded";

    public string storeHost { get; init; } = "play.google.com";

    public string packageId { get; init; } = "com.tugbeat.game";

    /// <summary>Opaque click identifier carried by the store link.</summary>
    public string clickId { get; init; } = "TbK7-q2Lm9xW4vR8nZ3pH6-jF1sD5gA0cY7uE2oI9-bN4tX6wQ3mL8kV5rJe2";

    public string shareHost { get; init; } = "www.facebook.com";

    /// <summary>The game's store page.</summary>
    public string StoreLink => $"https://{storeHost}/store/apps/details?id={packageId}&fbclid={clickId}";

    /// <summary>
    /// The social network's share page for the store link. The store link goes in as it is, not
    /// percent-encoded, so its "&amp;fbclid=" reads as a second parameter of the share link.
    /// </summary>
    public string ShareLink => $"https://{shareHost}/sharer/sharer.php?u={StoreLink}";

    /// <summary>The settings of a world, read once from its assets and preferences.</summary>
    public static GameSettings For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Loaded.GetValue(world, Read);
    }

    private static GameSettings Read(World world)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = world.Assets.TryLoadText("Configs/Settings");
        if (text != null)
        {
            try
            {
                var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
                foreach (var (k, v) in doc ?? [])
                {
                    values[k] = v;
                }
            }
            catch (JsonException ex)
            {
                world.Log.Error($"settings \"Configs/Settings\" ignored, it is not a JSON object of texts: {ex.Message}");
            }
        }

        var result = new GameSettings();
        foreach (var name in Names)
        {
            var key = PreferencePrefix + name;
            if (world.Preferences.HasKey(key))
            {
                values[name] = world.Preferences.GetString(key);
            }
        }

        foreach (var (name, value) in values)
        {
            if (!Names.Contains(name))
            {
                world.Log.Warning($"unknown setting \"{name}\" ignored");
                continue;
            }

            if (!IsValid(name, value))
            {
                world.Log.Warning($"setting {name} = \"{value}\" ignored: not a plain {(IsHost(name) ? "host name" : "identifier")}");
                continue;
            }

            result = With(result, name, value);
        }

        return result;
    }

    private static readonly HashSet<string> Names =
        [nameof(APP_ID), nameof(banner_ID), nameof(interstitial_ID), nameof(video_ID), nameof(storeHost), nameof(packageId), nameof(clickId), nameof(shareHost)];

    private static bool IsHost(string name) => name is nameof(storeHost) or nameof(shareHost);

    /// <summary>Hosts are dotted names; identifiers are letters, digits and a few separators. Nothing that could end a URL part.</summary>
    internal static bool IsValid(string name, string value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 200)
        {
            return false;
        }

        var host = IsHost(name);
        var underscore = !host;
        var pathChars = name is nameof(APP_ID) or nameof(banner_ID) or nameof(interstitial_ID) or nameof(video_ID);
        foreach (var c in value)
        {
            var ok = char.IsAsciiLetterOrDigit(c) || c == '-' || (c == '.' && name != nameof(clickId))
                || (underscore && c == '_') || (pathChars && c is ':' or '/' or '~');
            if (!ok)
            {
                return false;
            }
        }

        return !host || (value[0] is not '.' and not '-' && value[^1] != '.');
    }

    private static GameSettings With(GameSettings s, string name, string value) => name switch
    {
        nameof(APP_ID) => s with { APP_ID = value },
        nameof(banner_ID) => s with { banner_ID = value },
        nameof(interstitial_ID) => s with { interstitial_ID = value },
        nameof(video_ID) => s with { video_ID = value },
        nameof(storeHost) => s with { storeHost = value },
        nameof(packageId) => s with { packageId = value },
        nameof(clickId) => s with { clickId = value },
        _ => s with { shareHost = value },
    };
}
