using TugBeat.Common;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Core;

/// <summary>
/// Puts the player's settings into effect and keeps them so: volumes and mute on the mixer, the display on the
/// window, at start and after every change. F11 and Alt+Enter switch full screen from anywhere, and a window the
/// player resizes by hand is remembered once it has kept its size for a moment. --mute, --fullscreen and --window
/// hold for one run, until the player changes that setting. The battle's options are copied from the declared
/// settings that name one. A hand edit of settings.json is read about once a second.
/// </summary>
public sealed class SettingsKeeper : Component
{
    /// <summary>Seconds of real time a hand-resized window keeps its size before it is remembered.</summary>
    public const double ResizeSettleSeconds = 0.5;

    private PlayerSettings settings = null!;
    private (int W, int H) lastSeen;
    private double seenSince;

    public PlayerSettings Settings => settings;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SettingsKeeper> Keepers = [];

    /// <summary>The world's keeper, attached with the settings beside its preferences when none is yet.</summary>
    public static SettingsKeeper Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Keepers.TryGetValue(world, out var k) && !k.SceneObject.IsDestroyed ? k : Attach(world, PlayerSettings.For(world));
    }

    /// <summary>Keeps <paramref name="settings"/> in effect in <paramref name="world"/>, with the command line's one-run holds.</summary>
    public static SettingsKeeper Attach(World world, PlayerSettings settings, bool mute = false, bool fullscreen = false, (int W, int H)? window = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        PlayerSettings.Attach(world, settings);
        settings.HoldForRun(mute, fullscreen, window);
        var holder = new SceneObject(nameof(SettingsKeeper));
        (world.Scenes.Active ?? world.Scenes.CreateEmpty("Launch")).Add(holder);
        world.Scenes.KeepAcrossLoads(holder);
        var keeper = new SettingsKeeper { settings = settings };
        holder.AddComponent(keeper);
        Keepers.AddOrUpdate(world, keeper);
        settings.Changed += _ => keeper.Apply(keeper.World);
        keeper.Apply(world);
        return keeper;
    }

    /// <summary>Switches full screen and keeps the choice.</summary>
    public void ToggleFullscreen() => settings.SetFullscreen(!settings.FullscreenNow);

    private void Apply(World world)
    {
        var audio = world.Audio;
        audio.MasterVolume = settings.MasterVolume / 100f;
        audio.SetVolume(AudioCategory.Music, settings.MusicVolume / 100f);
        audio.SetVolume(AudioCategory.Voice, settings.MusicVolume / 100f);
        audio.SetVolume(AudioCategory.Effects, settings.EffectsVolume / 100f);
        audio.Muted = settings.MutedNow;

        // The battle reads the settings it plays by from the world's services.
        var services = Services.For(world);
        var battle = services.Find<BattleOptions>();
        if (battle == null)
        {
            battle = new BattleOptions();
            services.Register(battle);
        }

        BattleCopy.Apply(settings, battle);

        var size = settings.WindowNow;
        var mode = new DisplayMode
        {
            Fullscreen = settings.FullscreenNow,
            Width = size.W,
            Height = size.H,
            Vsync = settings.Vsync,
            FpsCap = settings.FpsCap,
            ShowFps = settings.ShowFps,
        };
        var display = world.Platform.Display;
        if (display.Mode != mode)
        {
            display.Apply(mode);
        }

        lastSeen = (size.W, size.H);
    }

    protected override void Tick()
    {
        var input = World.Input;
        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        if (input.IsKeyDown(Key.F11) || (alt && (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.KeypadEnter))))
        {
            ToggleFullscreen();
        }

        RememberHandResize();
        WatchFile();
    }

    /// <summary>Seconds of real time between looks at the settings file for a hand edit.</summary>
    public const double FileCheckSeconds = 1.0;

    private double fileCheckedAt;
    private string? shownProblem;

    /// <summary>About once a second: a hand edit of settings.json takes effect, and one that does not parse is said on screen.</summary>
    private void WatchFile()
    {
        var now = World.Time.RealTime;
        if (now - fileCheckedAt < FileCheckSeconds)
        {
            return;
        }

        fileCheckedAt = now;
        settings.ReloadIfEdited();
        if (settings.HandEditProblem != shownProblem)
        {
            shownProblem = settings.HandEditProblem;
            if (shownProblem != null)
            {
                Notice.Show(World, "settings.json was edited but cannot be read; it is left as it is, fix it to apply it");
            }
        }
    }

    private void RememberHandResize()
    {
        var display = World.Platform.Display;
        if (display.Mode.Fullscreen)
        {
            return;
        }

        var now = display.WindowedSize;
        if (now != lastSeen)
        {
            lastSeen = now;
            seenSince = World.Time.RealTime;
            return;
        }

        if (now != settings.WindowNow && World.Time.RealTime - seenSince >= ResizeSettleSeconds)
        {
            settings.SetWindowSize(now.Width, now.Height);
        }
    }
}
