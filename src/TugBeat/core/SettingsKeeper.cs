using TugBeat.Engine;

namespace TugBeat.Core;

/// <summary>
/// Puts the player's settings into effect and keeps them so: volumes and mute on the mixer, the display on the
/// window, at start and after every change. F11 and Alt+Enter switch full screen from anywhere, and a window the
/// player resizes by hand is remembered once it has kept its size for a moment. --mute, --fullscreen and --window
/// hold for one run, until the player changes that setting.
/// </summary>
public sealed class SettingsKeeper : Component
{
    /// <summary>Seconds of real time a hand-resized window keeps its size before it is remembered.</summary>
    public const double ResizeSettleSeconds = 0.5;

    private PlayerSettings settings = null!;
    private bool? muteForRun;
    private bool? fullscreenForRun;
    private (int W, int H)? windowForRun;
    private (int W, int H) lastSeen;
    private double seenSince;

    public PlayerSettings Settings => settings;

    /// <summary>Keeps <paramref name="settings"/> in effect in <paramref name="world"/>, with the command line's one-run overrides.</summary>
    public static SettingsKeeper Attach(World world, PlayerSettings settings, bool mute = false, bool fullscreen = false, (int W, int H)? window = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        PlayerSettings.Attach(world, settings);
        var holder = new SceneObject(nameof(SettingsKeeper));
        (world.Scenes.Active ?? world.Scenes.CreateEmpty("Launch")).Add(holder);
        world.Scenes.KeepAcrossLoads(holder);
        var keeper = new SettingsKeeper
        {
            settings = settings,
            muteForRun = mute ? true : null,
            fullscreenForRun = fullscreen ? true : null,
            windowForRun = window,
        };
        holder.AddComponent(keeper);
        settings.Changed += keeper.OnChanged;
        keeper.Apply(world);
        keeper.lastSeen = world.Platform.Display.WindowedSize;
        return keeper;
    }

    /// <summary>Full screen as the window has it now (the one-run --fullscreen included).</summary>
    public bool Fullscreen => fullscreenForRun ?? settings.Fullscreen;

    public bool Muted => muteForRun ?? settings.Mute;

    /// <summary>Switches full screen and keeps the choice.</summary>
    public void ToggleFullscreen()
    {
        var next = !Fullscreen;
        fullscreenForRun = null;
        settings.SetFullscreen(next);
    }

    /// <summary>Mutes or unmutes and keeps the choice.</summary>
    public void SetMute(bool mute)
    {
        muteForRun = null;
        settings.SetMute(mute);
    }

    private bool lastMute;
    private bool lastFullscreen;

    private void OnChanged(PlayerSettings s)
    {
        // A change of a setting the command line held for this run ends that hold.
        if (s.Mute != lastMute)
        {
            muteForRun = null;
        }

        if (s.Fullscreen != lastFullscreen)
        {
            fullscreenForRun = null;
        }

        if (windowForRun is { } w && (s.WindowWidth, s.WindowHeight) != w)
        {
            windowForRun = null;
        }

        Apply(World);
    }

    private void Apply(World world)
    {
        lastMute = settings.Mute;
        lastFullscreen = settings.Fullscreen;
        var audio = world.Audio;
        audio.MasterVolume = settings.MasterVolume / 100f;
        audio.SetVolume(AudioCategory.Music, settings.MusicVolume / 100f);
        audio.SetVolume(AudioCategory.Voice, settings.MusicVolume / 100f);
        audio.SetVolume(AudioCategory.Effects, settings.EffectsVolume / 100f);
        audio.Muted = Muted;

        var size = windowForRun ?? (settings.WindowWidth, settings.WindowHeight);
        var mode = new DisplayMode
        {
            Fullscreen = Fullscreen,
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

        if (now != (settings.WindowWidth, settings.WindowHeight) && windowForRun != now
            && World.Time.RealTime - seenSince >= ResizeSettleSeconds)
        {
            windowForRun = null;
            settings.SetWindowSize(now.Width, now.Height);
        }
    }
}
