namespace Nimbrel.Engine.Audio;

/// <summary>
/// The process-wide sound: one mixer, the output it plays through, and the registry of cue sheets. The host installs
/// the output. An output that plays in real time is fed from the audio thread, every couple of milliseconds, so a slow
/// or stalled frame on the main thread is never heard; the game's calls meet the mixer under its gate. A hand-stepped
/// output is pumped at the start of every frame, before anything reads the clock.
/// </summary>
public static class AudioSystem
{
    public const int DefaultSampleRate = 44100;

    private static AudioOutput? _output;
    private static AudioMixer? _mixer;
    private static IDisposable? _earlyRegistration;
    private static Thread? _thread;
    private static volatile bool _stopThread;

    /// <summary>How long the audio thread rests between two feeds of the device.</summary>
    public const int ThreadPeriodMs = 2;

    /// <summary>True while the audio thread feeds the output.</summary>
    public static bool IsThreaded => _thread is not null;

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
        _mixer = new AudioMixer(output.SampleRate) { Clock = output, StreamsInBackground = output.RunsOnAudioThread };
        _earlyRegistration = PlayerLoop.Register(PlayerLoopTiming.EarlyUpdate, Pump);
        if (output.RunsOnAudioThread)
        {
            _stopThread = false;
            var mixer = _mixer;
            _thread = new Thread(() => RunThread(mixer, output)) { IsBackground = true, Name = "Audio", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        Log.Info("Sound: " + output.Description + (output.RunsOnAudioThread ? ", fed from the audio thread." : "."));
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
        _earlyRegistration = null;
        StopThread();
        var output = _output;
        _mixer?.StopStreaming();
        _output = null;
        _mixer = null;
        IsSuspended = false;
        Registry.Clear();
        output?.Dispose();
    }

    /// <summary>While set, the device takes nothing up (the app is in the background): started sounds stay preparing.</summary>
    public static bool IsSuspended { get; set; }

    /// <summary>
    /// The main thread's audio update at the start of a frame: voices started or stopped since join or leave the
    /// mix; a hand-stepped output is fed here too (the audio thread feeds the others).
    /// </summary>
    public static void Pump()
    {
        if (_mixer is not { } mixer || _output is not { } output || IsSuspended)
        {
            return;
        }

        lock (mixer.Gate)
        {
            mixer.BeginUpdate();
            if (!output.RunsOnAudioThread)
            {
                output.Pump(mixer);
            }
        }
    }

    private static void RunThread(AudioMixer mixer, AudioOutput output)
    {
        while (!_stopThread)
        {
            if (!IsSuspended)
            {
                try
                {
                    lock (mixer.Gate)
                    {
                        mixer.BeginUpdate();
                        output.Pump(mixer);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, "the audio thread");
                    Thread.Sleep(100);
                }
            }

            Thread.Sleep(ThreadPeriodMs);
        }
    }

    private static void StopThread()
    {
        if (_thread is not { } thread)
        {
            return;
        }

        _stopThread = true;
        thread.Join(1000);
        _thread = null;
    }
}
