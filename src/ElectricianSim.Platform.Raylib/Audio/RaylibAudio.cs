using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Audio;

/// <summary>Plays clips from assets/sounds/NAME.wav through raylib's audio device; each file is loaded once.</summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly string _folder;
    private readonly Log _log;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);

    private RaylibAudio(string assetsRoot, Log log)
    {
        _folder = Path.Combine(assetsRoot, "sounds");
        _log = log;
    }

    /// <summary>The audio device's output, or a silent one where the machine has no audio device.</summary>
    public static IAudioOutput Open(string assetsRoot, Log log)
    {
        if (!MayHaveDevice()) return new SilentAudio();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(assetsRoot, log);
        return new SilentAudio();
    }

    // On Linux, probing for a device where there is none makes ALSA print a screenful of errors.
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(SoundClip clip, float volume)
    {
        if (Get(clip.Name) is not { } sound) return;
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
    }

    private Sound? Get(string name)
    {
        if (_sounds.TryGetValue(name, out var known)) return known;
        Sound? sound = null;
        var path = Path.Combine(_folder, name + ".wav");
        if (!File.Exists(path)) _log.Error($"sound file not found: {path}");
        else
        {
            var loaded = RL.LoadSound(path);
            if (loaded.FrameCount == 0) _log.Error($"sound file cannot be read: {path}");
            else sound = loaded;
        }
        _sounds[name] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.UnloadSound(sound);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
