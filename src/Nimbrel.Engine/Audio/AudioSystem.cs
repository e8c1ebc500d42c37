namespace Nimbrel.Engine.Audio;

/// <summary>
/// The process-wide sound: one mixer, the output it plays through, and the registry of cue sheets. The host installs the output; the mixer is pumped at the start of every frame, before anything reads
/// the clock.
/// </summary>
public static class AudioSystem
{
    public const int DefaultSampleRate = 44100;

    private static AudioOutput? _output;
    private static AudioMixer? _mixer;
    private static IDisposable? _earlyRegistration;
    private static IDisposable? _lateRegistration;

    public static AudioMixer Mixer => _mixer ?? Install(new ManualAudioOutput());

    public static AudioOutput Output
    {
        get
        {
            if (_output is null)
            {
                Install(new ManualAudioOutput());
            }

            return _output!;
        }
    }

    public static CueSheetRegistry Registry { get; } = new();

    /// <summary>Plays through <paramref name="output"/> from now on with a fresh mixer; the previous output is closed.</summary>
    public static AudioMixer Install(AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Shutdown();
        _output = output;
        _mixer = new AudioMixer(output.SampleRate) { Clock = output };
        _earlyRegistration = PlayerLoop.Register(PlayerLoopTiming.EarlyUpdate, Pump);

        // A second pump after drawing keeps a device fed across long frames.
        _lateRegistration = output is ManualAudioOutput ? null : PlayerLoop.Register(PlayerLoopTiming.PostDraw, Pump);
        Log.Info("Sound: " + output.Description + ".");
        return _mixer;
    }

    /// <summary>Opens the audio device, or a silent output when there is none.</summary>
    public static AudioOutput OpenDeviceOrSilent()
    {
        var device = RaylibAudioOutput.TryOpen();
        if (device is not null)
        {
            return device;
        }

        Log.Warning("No audio device: the game runs with a silent output.");
        return new SilentAudioOutput();
    }

    /// <summary>Closes the output; the registry and loaded banks are forgotten.</summary>
    public static void Shutdown()
    {
        _earlyRegistration?.Dispose();
        _lateRegistration?.Dispose();
        _earlyRegistration = null;
        _lateRegistration = null;
        var output = _output;
        _output = null;
        _mixer = null;
        IsSuspended = false;
        Registry.Clear();
        output?.Dispose();
    }

    /// <summary>While set, the device takes nothing up (the app is in the background): started sounds stay preparing.</summary>
    public static bool IsSuspended { get; set; }

    /// <summary>One audio update: voices join or leave the mix and the output is fed.</summary>
    public static void Pump()
    {
        if (_mixer is null || _output is null || IsSuspended)
        {
            return;
        }

        _mixer.BeginUpdate();
        _output.Pump(_mixer);
    }
}
