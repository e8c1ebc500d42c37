namespace Nimbrel.Engine.Audio;

/// <summary>Where a playback is, as the listener hears it.</summary>
public enum PlaybackStatus
{
    /// <summary>Started, not yet taken up by the mixer (it will be at the next audio update).</summary>
    Preparing,
    Playing,
    Paused,
    /// <summary>Ended, stopped, stolen or never started; the handle is dead.</summary>
    Removed,
}

/// <summary>What a player is doing, from its playbacks.</summary>
public enum AudioPlayerStatus
{
    /// <summary>Nothing started, or everything stopped.</summary>
    Stopped,
    Preparing,
    Playing,
    /// <summary>Every live playback is paused.</summary>
    Paused,
    /// <summary>The last playback ran to its end by itself.</summary>
    Ended,
    /// <summary>The last start failed (no cue set, or no voice free for its priority).</summary>
    Error,
}

/// <summary>The clock of an output: frames the device has really consumed, interpolated between its updates.</summary>
public interface IAudioClock
{
    /// <summary>Monotonic; never more than the mixer has produced.</summary>
    long PlayedFrames { get; }
}

/// <summary>
/// Mixes every voice into one interleaved stereo float stream. Voices are preallocated; mixing allocates nothing.
/// Each voice keeps a short history of where its sound was at which mixed frame, so the time the listener hears
/// is read at the output's clock, not at the mixer's head, which runs ahead by the output's buffering.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultVoiceCount = 64;
    internal const int TailFrames = 64;

    /// <summary>Frames a streamed voice waits to have decoded before it joins the mix (about 46 ms).</summary>
    internal const int PrefillFrames = 2048;

    // Played where a stream had nothing decoded yet.
    private static readonly float[] Silence = new float[2 * 1024];

    private readonly Voice[] _voices;
    private readonly float _smoothing;
    private long _order;

    // Streams of voices playing from their files; grown (copied) under the gate, read by the decode worker.
    private CueStream[] _streams = [];
    private readonly object _workerLock = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _worker;
    private volatile bool _stopWorker;

    public AudioMixer(int sampleRate, int voiceCount = DefaultVoiceCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(voiceCount, 0);
        SampleRate = sampleRate;
        _voices = new Voice[voiceCount];
        for (var i = 0; i < voiceCount; i++)
        {
            _voices[i] = new Voice();
        }

        // Volume changes glide over about 5 ms instead of clicking.
        _smoothing = 1f - MathF.Exp(-1f / (0.005f * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>
    /// Taken by the mixer thread for each period it mixes and by every call of the game that reads or changes voices,
    /// so the two never see each other's half-made changes. Held only for microseconds at a time.
    /// </summary>
    public object Gate { get; } = new();

    /// <summary>The gate of handles that have no mixer.</summary>
    internal static readonly object NoGate = new();

    /// <summary>Frames produced so far (the mixer's head).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The clock of the output that consumes this mix; none means the output consumes exactly what is mixed.</summary>
    public IAudioClock? Clock { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public int VoiceCount => _voices.Length;

    /// <summary>
    /// True when streamed sounds are decoded ahead on a worker thread (outputs that play in real time); false when the
    /// mixer decodes them itself just before it needs them (hand-stepped outputs, so tests are deterministic).
    /// </summary>
    public bool StreamsInBackground { get; set; }

    /// <summary>Frames of silence mixed in place of a stream's sound because its decoder had not got there.</summary>
    public long StarvedFrames { get; private set; }

    /// <summary>Streams made so far (each holds its ring; they are reused).</summary>
    public int StreamCount => Volatile.Read(ref _streams).Length;

    /// <summary>Called before each decoded chunk of every stream (tests slow the decoder with it).</summary>
    internal Action? BeforeStreamChunk { get; set; }

    /// <summary>Voices that are preparing, playing, paused or finishing.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
            {
                if (v.State != VoiceState.Free)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The frame the listener hears now.</summary>
    public long ClockFrames
    {
        get
        {
            var played = Clock?.PlayedFrames ?? FramesMixed;
            return Math.Min(played, FramesMixed);
        }
    }

    /// <summary>Once per audio update, before mixing: started voices join the mix, voices heard to their end are freed.</summary>
    public void BeginUpdate()
    {
        lock (Gate)
        {
            BeginUpdateLocked();
        }
    }

    private void BeginUpdateLocked()
    {
        var clock = ClockFrames;
        foreach (var v in _voices)
        {
            switch (v.State)
            {
                case VoiceState.Preparing:
                    if (v.StartPaused || v.Owner is { IsPaused: true })
                    {
                        v.State = VoiceState.Paused;
                        v.AddSegment(FramesMixed, v.TimeFrames, running: false, clock);
                    }
                    else if (v.Stream is not null && !IsPrimed(v) && FramesMixed - v.PrepareMixFrame < SampleRate / 2)
                    {
                        // Its first frames are still being decoded: it joins at a later update (at most half a second on).
                        break;
                    }
                    else
                    {
                        v.State = VoiceState.Running;
                        v.AddSegment(FramesMixed, v.TimeFrames, running: true, clock);
                    }

                    v.StartMixFrame = FramesMixed;

                    break;
                case VoiceState.Finishing when v.EndMixFrame <= clock:
                    Free(v);
                    break;
            }
        }
    }

    /// <summary>Mixes <c>buffer.Length / 2</c> stereo frames, overwriting the buffer.</summary>
    public void Mix(Span<float> buffer)
    {
        lock (Gate)
        {
            MixLocked(buffer);
        }
    }

    private void MixLocked(Span<float> buffer)
    {
        buffer.Clear();
        var frames = buffer.Length / 2;
        if (frames == 0)
        {
            return;
        }

        var master = MasterVolume;
        foreach (var v in _voices)
        {
            if (v.Tail > 0)
            {
                MixTail(v, buffer, frames, master);
            }

            if (v.State == VoiceState.Running)
            {
                MixVoice(v, buffer, frames, master);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }

        FramesMixed += frames;
    }

    private void MixVoice(Voice v, Span<float> buffer, int frames, float master)
    {
        var clipFrames = v.Frames;
        var frame = 0;
        var gain = v.Gain;
        var fade = v.Fade;
        var smoothing = _smoothing;
        while (frame < frames)
        {
            var end = v.Loop ? v.LoopEnd : clipFrames;
            if (v.SourcePos >= end)
            {
                if (v.Loop && v.LoopEnd > v.LoopStart)
                {
                    v.SourcePos = v.LoopStart;
                    continue;
                }

                v.Gain = gain;
                v.Fade = fade;
                Finish(v, FramesMixed + frame, natural: true);
                return;
            }

            var n = (int)Math.Min(frames - frame, end - v.SourcePos);
            var step = v.FadeStep;
            var target = v.Volume * master;
            var o = frame * 2;
            var finishAfter = false;
            if (step != 0f)
            {
                // Stop the run where the fade completes.
                var left = step > 0 ? (1f - fade) / step : fade / -step;
                var toFade = (int)MathF.Ceiling(left);
                if (toFade <= n)
                {
                    n = Math.Max(toFade, 1);
                    finishAfter = step < 0;
                }
            }

            if (v.Stream is { } stream)
            {
                MixStream(v, stream, buffer, o, n, step, target, ref gain, ref fade);
            }
            else
            {
                MixRun(v.Clip!.Samples.AsSpan((int)v.SourcePos * 2, n * 2), buffer, o, step, target, smoothing, ref gain, ref fade);
            }

            v.SourcePos += n;
            v.TimeFrames += n;
            frame += n;
            if (step != 0f && (fade <= 0f || fade >= 1f))
            {
                v.FadeStep = 0f;
            }

            if (finishAfter)
            {
                v.Gain = gain;
                v.Fade = 0f;
                Finish(v, FramesMixed + frame, natural: false);
                return;
            }
        }

        v.Gain = gain;
        v.Fade = fade;
    }

    private static void MixRun(ReadOnlySpan<float> src, Span<float> buffer, int o, float step, float target, float smoothing, ref float gain, ref float fade)
    {
        var n = src.Length / 2;
        var pos = 0;
        for (var i = 0; i < n; i++)
        {
            fade = Math.Clamp(fade + step, 0f, 1f);
            gain += (target - gain) * smoothing;
            var g = gain * fade;
            buffer[o] += src[pos] * g;
            buffer[o + 1] += src[pos + 1] * g;
            o += 2;
            pos += 2;
        }
    }

    /// <summary>Mixes <paramref name="n"/> frames of a streamed voice from its ring; frames not decoded yet are silence.</summary>
    private void MixStream(Voice v, CueStream stream, Span<float> buffer, int o, int n, float step, float target, ref float gain, ref float fade)
    {
        long starved = 0;
        var position = v.StreamPos;
        while (n > 0)
        {
            var available = stream.Available(v.StreamGeneration, position);
            if (available < n && !StreamsInBackground)
            {
                available = FillInline(stream, v.StreamGeneration, position, n);
            }

            ReadOnlySpan<float> src;
            if (available > 0)
            {
                src = stream.Peek(position, (int)Math.Min(available, n));
            }
            else
            {
                src = Silence.AsSpan(0, Math.Min(n, Silence.Length / 2) * 2);
                starved += src.Length / 2;
            }

            MixRun(src, buffer, o, step, target, _smoothing, ref gain, ref fade);
            var k = src.Length / 2;
            position += k;
            o += 2 * k;
            n -= k;
        }

        v.StreamPos = position;
        StarvedFrames += starved;
        stream.MarkConsumed(position, starved);
    }

    /// <summary>The synchronous mode: decodes on this thread until <paramref name="needed"/> frames are there (or the decoder can do no more).</summary>
    private static long FillInline(CueStream stream, int generation, long position, long needed)
    {
        var available = stream.Available(generation, position);
        while (available < needed && stream.Service(CueStream.ChunkFrames))
        {
            available = stream.Available(generation, position);
        }

        return available;
    }

    private bool IsPrimed(Voice v)
    {
        var stream = v.Stream!;
        var need = v.Loop ? PrefillFrames : Math.Min(PrefillFrames, Math.Max(0, v.Frames - v.SourcePos));
        var available = StreamsInBackground
            ? stream.Available(v.StreamGeneration, v.StreamPos)
            : FillInline(stream, v.StreamGeneration, v.StreamPos, need);
        return available >= need;
    }

    /// <summary>
    /// Makes streams now until there are at least <paramref name="count"/>, so as many voices can play from their
    /// files at once without a stream (and its ring) being made when one starts. Streams are never given back.
    /// </summary>
    public void ReserveStreams(int count)
    {
        lock (Gate)
        {
            var streams = _streams;
            if (streams.Length >= count)
            {
                return;
            }

            var grown = new CueStream[count];
            streams.CopyTo(grown, 0);
            for (var i = streams.Length; i < count; i++)
            {
                grown[i] = new CueStream { BeforeChunk = BeforeStreamChunk };
            }

            Volatile.Write(ref _streams, grown);
        }
    }

    /// <summary>A stream for a voice that starts playing <paramref name="sound"/> (gate held); the decoder starts on it at once.</summary>
    internal CueStream AcquireStream(StreamedSound sound, long startFrame, bool loop, long loopStart, long loopEnd, long frames)
    {
        var streams = _streams;
        CueStream? stream = null;
        foreach (var s in streams)
        {
            if (!s.InUse)
            {
                stream = s;
                break;
            }
        }

        if (stream is null)
        {
            stream = new CueStream { BeforeChunk = BeforeStreamChunk };
            var grown = new CueStream[streams.Length + 1];
            streams.CopyTo(grown, 0);
            grown[^1] = stream;
            Volatile.Write(ref _streams, grown);
        }

        stream.BeforeChunk = BeforeStreamChunk;
        stream.Assign(sound, startFrame, loop, loopStart, loopEnd, frames);
        if (StreamsInBackground)
        {
            WakeWorker();
        }

        return stream;
    }

    private void ReleaseStream(Voice v)
    {
        if (v.Stream is not { } stream)
        {
            return;
        }

        v.Stream = null;
        stream.Release();
        if (!StreamsInBackground)
        {
            // Closes its file now; the background worker does so at its next turn.
            stream.Service(0);
        }
    }

    /// <summary>Starts the worker when it is not running and wakes it; under its lock, so a worker about to end sees the call.</summary>
    private void WakeWorker()
    {
        lock (_workerLock)
        {
            _wake.Set();
            if (_worker is not null)
            {
                return;
            }

            _stopWorker = false;
            _worker = new Thread(RunWorker) { IsBackground = true, Name = "Audio decode", Priority = ThreadPriority.AboveNormal };
            _worker.Start();
        }
    }

    /// <summary>
    /// The decode worker: round robin over the streams, a chunk each, while any has room; then a short rest. It ends
    /// by itself after a few idle seconds and starts again with the next stream.
    /// </summary>
    private void RunWorker()
    {
        var idleSince = OutputClock.Now;
        while (!_stopWorker)
        {
            var streams = Volatile.Read(ref _streams);
            var worked = false;
            var active = false;
            foreach (var s in streams)
            {
                try
                {
                    worked |= s.Service(CueStream.ChunkFrames);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e, "the audio decoder");
                }

                active |= s.HasWork;
            }

            if (worked)
            {
                continue;
            }

            var now = OutputClock.Now;
            if (active)
            {
                idleSince = now;
            }
            else if (now - idleSince > 3)
            {
                lock (_workerLock)
                {
                    // A stream handed out meanwhile set the event: stay on for it.
                    if (!_wake.WaitOne(0))
                    {
                        _worker = null;
                        return;
                    }
                }

                continue;
            }

            _wake.WaitOne(active ? 5 : 250);
        }
    }

    /// <summary>Stops the decode worker and closes every stream's file (the mixer is going away).</summary>
    public void StopStreaming()
    {
        Thread? worker;
        lock (_workerLock)
        {
            worker = _worker;
            _stopWorker = true;
            _wake.Set();
        }

        worker?.Join(2000);
        lock (_workerLock)
        {
            _worker = null;
        }

        lock (Gate)
        {
            foreach (var v in _voices)
            {
                if (v.Stream is not null && v.State != VoiceState.Free)
                {
                    Free(v);
                }
            }

            foreach (var s in Volatile.Read(ref _streams))
            {
                s.Close();
            }
        }
    }

    // A voice cut off in the middle of its sound ramps down over a few frames so it does not click.
    private static void MixTail(Voice v, Span<float> buffer, int frames, float master)
    {
        var src = v.TailSamples;
        var n = Math.Min(frames, v.Tail);
        var pos = v.TailPos;
        var g = v.TailGain * master;
        var step = g / v.Tail;
        for (var i = 0; i < n && pos < v.TailCount; i++)
        {
            g -= step;
            buffer[2 * i] += src[2 * pos] * g;
            buffer[2 * i + 1] += src[2 * pos + 1] * g;
            pos++;
        }

        v.TailPos = pos;
        v.TailGain = g / (master == 0f ? 1f : master);
        v.Tail -= n;
        if (pos >= v.TailCount)
        {
            v.Tail = 0;
        }
    }

    internal Voice VoiceAt(int index) => _voices[index];

    /// <summary>A free voice, or the least important one not above <paramref name="priority"/> (oldest first); -1 when none.</summary>
    internal int Allocate(int priority)
    {
        var best = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.State == VoiceState.Free)
            {
                return i;
            }

            if (v.Priority > priority)
            {
                continue;
            }

            if (best < 0 || v.Priority < _voices[best].Priority
                || (v.Priority == _voices[best].Priority && v.Order < _voices[best].Order))
            {
                best = i;
            }
        }

        if (best >= 0)
        {
            var stolen = _voices[best];
            BeginTail(stolen);
            Free(stolen);
        }

        return best;
    }

    internal long NextOrder() => ++_order;

    internal void Pause(Voice v)
    {
        switch (v.State)
        {
            case VoiceState.Running:
                BeginTail(v);
                v.State = VoiceState.Paused;
                v.AddSegment(FramesMixed, v.TimeFrames, running: false, ClockFrames);
                break;
            case VoiceState.Preparing:
                v.StartPaused = true;
                break;
        }
    }

    internal void Resume(Voice v)
    {
        switch (v.State)
        {
            case VoiceState.Paused:
                v.State = VoiceState.Running;
                v.AddSegment(FramesMixed, v.TimeFrames, running: true, ClockFrames);
                break;
            case VoiceState.Preparing:
                v.StartPaused = false;
                break;
        }
    }

    /// <summary>Stops a voice at once (with a few frames of declicking) or fades it out over <paramref name="fadeOutFrames"/>.</summary>
    internal void Stop(Voice v, int fadeOutFrames)
    {
        switch (v.State)
        {
            case VoiceState.Preparing:
                Free(v);
                break;
            case VoiceState.Running when fadeOutFrames > 0:
                if (v.FadeStep >= 0f || -v.FadeStep < 1f / fadeOutFrames)
                {
                    v.FadeStep = -1f / fadeOutFrames;
                }

                break;
            case VoiceState.Running:
                BeginTail(v);
                Finish(v, FramesMixed, natural: false);
                break;
            case VoiceState.Paused:
                Finish(v, FramesMixed, natural: false);
                break;
        }
    }

    /// <summary>Removes a voice for good, heard or not (the owner is going away).</summary>
    internal void Kill(Voice v)
    {
        if (v.State != VoiceState.Free)
        {
            if (v.State == VoiceState.Running)
            {
                BeginTail(v);
            }

            Free(v);
        }
    }

    private static void BeginTail(Voice v)
    {
        if (v.State != VoiceState.Running || v.Tail > 0 || (v.Clip is null && v.Stream is null))
        {
            return;
        }

        // The next few frames of the sound, copied: the tail outlives the voice's clip or stream.
        var count = 0;
        if (v.Clip is { } clip)
        {
            var from = (int)Math.Min(v.SourcePos, clip.FrameCount);
            count = Math.Min(TailFrames, clip.FrameCount - from);
            clip.Samples.AsSpan(from * 2, count * 2).CopyTo(v.TailSamples);
        }
        else if (v.Stream is { } stream)
        {
            var position = v.StreamPos;
            var wanted = (int)Math.Min(TailFrames, Math.Min(stream.Available(v.StreamGeneration, position), Math.Max(0, v.Frames - v.SourcePos)));
            while (count < wanted)
            {
                var piece = stream.Peek(position + count, wanted - count);
                piece.CopyTo(v.TailSamples.AsSpan(count * 2));
                count += piece.Length / 2;
            }
        }

        v.TailCount = count;
        v.TailPos = 0;
        v.TailGain = v.Gain * v.Fade;
        v.Tail = TailFrames;
    }

    private void Finish(Voice v, long mixFrame, bool natural)
    {
        ReleaseStream(v);
        v.State = VoiceState.Finishing;
        v.EndMixFrame = mixFrame;
        v.EndedNaturally = natural;
        v.AddSegment(mixFrame, v.TimeFrames, running: false, ClockFrames);
    }

    private void Free(Voice v)
    {
        ReleaseStream(v);
        v.Owner?.NoteRemoved(v);
        v.State = VoiceState.Free;
        v.Generation++;
        v.Owner = null;
        v.Clip = null;
        v.Cue = null;
        v.SegmentCount = 0;
    }

    /// <summary>The status of a voice as heard at <paramref name="clock"/>.</summary>
    internal static PlaybackStatus StatusOf(Voice v, long clock) => v.State switch
    {
        VoiceState.Preparing => PlaybackStatus.Preparing,
        VoiceState.Running => PlaybackStatus.Playing,
        VoiceState.Paused => PlaybackStatus.Paused,
        VoiceState.Finishing => clock >= v.EndMixFrame ? PlaybackStatus.Removed : v.WasRunningAt(clock) ? PlaybackStatus.Playing : PlaybackStatus.Paused,
        _ => PlaybackStatus.Removed,
    };
}

internal enum VoiceState
{
    Free,
    Preparing,
    Running,
    Paused,
    /// <summary>Mixed to its end; still sounding until the output has played that far.</summary>
    Finishing,
}

internal sealed class Voice
{
    private const int MaxSegments = 8;

    // Mixed frame at which each segment begins, the voice's time then, and whether time runs during it.
    private readonly long[] _segmentMix = new long[MaxSegments];
    private readonly long[] _segmentTime = new long[MaxSegments];
    private readonly bool[] _segmentRunning = new bool[MaxSegments];

    public int Generation;
    public VoiceState State;
    public AudioPlayer? Owner;
    public AudioClip? Clip;

    /// <summary>The ring a streamed voice reads from; null for a decoded clip.</summary>
    public CueStream? Stream;
    public int StreamGeneration;

    /// <summary>Frames read from the stream so far (its stream time).</summary>
    public long StreamPos;

    /// <summary>Frames of the sound at the mixer's rate.</summary>
    public long Frames;
    public long PrepareMixFrame;
    public CueInfo? Cue;
    public long SourcePos;
    public bool Loop;
    public long LoopStart;
    public long LoopEnd;

    /// <summary>Playback time in frames at the mixer's head: the start position plus every frame mixed since.</summary>
    public long TimeFrames;
    public float Volume;
    public float Gain;
    public float Fade;
    public float FadeStep;
    public int Priority;
    public long Order;
    public bool StartPaused;
    public long EndMixFrame;
    public long StartMixFrame;
    public bool EndedNaturally;
    public int SegmentCount;

    public readonly float[] TailSamples = new float[AudioMixer.TailFrames * 2];
    public int TailCount;
    public int TailPos;
    public float TailGain;
    public int Tail;

    public void AddSegment(long mixFrame, long time, bool running, long clock)
    {
        if (SegmentCount == MaxSegments)
        {
            // Forget segments the listener has already left behind; keep the one being heard.
            var keepFrom = 0;
            for (var i = SegmentCount - 1; i >= 0; i--)
            {
                if (_segmentMix[i] <= clock)
                {
                    keepFrom = i;
                    break;
                }
            }

            if (keepFrom == 0)
            {
                keepFrom = 1;
            }

            Array.Copy(_segmentMix, keepFrom, _segmentMix, 0, SegmentCount - keepFrom);
            Array.Copy(_segmentTime, keepFrom, _segmentTime, 0, SegmentCount - keepFrom);
            Array.Copy(_segmentRunning, keepFrom, _segmentRunning, 0, SegmentCount - keepFrom);
            SegmentCount -= keepFrom;
        }

        if (SegmentCount > 0 && _segmentMix[SegmentCount - 1] == mixFrame)
        {
            // Two changes at one frame: the later one wins.
            SegmentCount--;
        }

        _segmentMix[SegmentCount] = mixFrame;
        _segmentTime[SegmentCount] = time;
        _segmentRunning[SegmentCount] = running;
        SegmentCount++;
    }

    /// <summary>Playback time in frames heard at <paramref name="clock"/>; before the first segment is heard, its start time.</summary>
    public long TimeAt(long clock)
    {
        if (SegmentCount == 0)
        {
            return TimeFrames;
        }

        for (var i = SegmentCount - 1; i >= 0; i--)
        {
            if (_segmentMix[i] <= clock)
            {
                return _segmentRunning[i] ? _segmentTime[i] + (clock - _segmentMix[i]) : _segmentTime[i];
            }
        }

        return _segmentTime[0];
    }

    public bool WasRunningAt(long clock)
    {
        for (var i = SegmentCount - 1; i >= 0; i--)
        {
            if (_segmentMix[i] <= clock)
            {
                return _segmentRunning[i];
            }
        }

        return SegmentCount > 0 && _segmentRunning[0];
    }
}
