using System.Buffers.Binary;
using NVorbis;

namespace Nimbrel.Engine.Audio;

/// <summary>A cue whose sound is read from its file while it plays (a song), instead of being decoded whole.</summary>
public sealed class StreamedSound
{
    public StreamedSound(string path, SoundFileInfo info)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Info = info;
    }

    public string Path { get; }

    public SoundFileInfo Info { get; }

    /// <summary>Frames at the mixer's rate.</summary>
    public long FrameCount => Info.Frames;

    public long LengthMs => Info.LengthMs;
}

/// <summary>
/// One streamed playback: a ring of decoded frames at the mixer's rate between one producer (the decode worker, or the
/// mixer itself in the synchronous mode of hand-stepped outputs) and one consumer (the mixer). Neither side locks:
/// the producer publishes how far it has written, the consumer how far it has read, each with a volatile write after
/// its own work. Frames are numbered by stream time (frames since the playback started, loops unrolled); every
/// assignment has a generation, and the consumer only reads frames published under its own.
/// The resampling is the whole-clip decode's, frame by frame, so a streamed song sounds exactly like a decoded one.
/// </summary>
internal sealed class CueStream
{
    /// <summary>Frames the ring holds: about 1.5 s at 44.1 kHz.</summary>
    public const int RingFrames = 1 << 16;

    /// <summary>Frames the producer decodes at a time.</summary>
    public const int ChunkFrames = 4096;

    private const int RingMask = RingFrames - 1;
    private const int PositionBits = 40;
    private const long PositionMask = (1L << PositionBits) - 1;
    private const int WindowFrames = 2 * ChunkFrames;

    private readonly float[] _ring = new float[RingFrames * 2];

    // The assignment, written by whoever holds the mixer's gate, between two bumps of _request (odd while writing).
    private int _request;
    private StreamedSound? _sound;
    private long _startFrame;
    private bool _loop;
    private long _loopStart;
    private long _loopEnd;
    private long _frameCount;

    // The consumer's read position in stream time.
    private long _consumed;

    // Generation (low bits) and write position of the producer.
    private long _published;

    // Consumer-side counters.
    private long _starvedFrames;

    // Producer-only state.
    private int _served;
    private StreamedSound? _servedSound;
    private long _servedStart;
    private bool _servedLoop;
    private long _servedLoopStart;
    private long _servedLoopEnd;
    private long _servedFrames;
    private SourceReader? _reader;
    private long _writePos;
    private long _target;
    private bool _dead;
    private bool _loggedStarving;
    private readonly float[] _window = new float[WindowFrames * 2];
    private long _windowStart;
    private int _windowCount;
    private readonly byte[] _bytes = new byte[ChunkFrames * 4];
    private readonly float[] _decoded = new float[ChunkFrames * 2];

    /// <summary>True while a voice holds this stream.</summary>
    public bool InUse { get; private set; }

    /// <summary>The producer has an assignment to take up or a sound to decode (read by the producer's thread only).</summary>
    public bool HasWork => _servedSound is not null || Volatile.Read(ref _request) != _served;

    /// <summary>The generation the consumer reads under.</summary>
    public int Generation { get; private set; }

    /// <summary>Silent frames the consumer played because the producer had not got there.</summary>
    public long StarvedFrames => Volatile.Read(ref _starvedFrames);

    /// <summary>Called by the producer before each chunk (tests slow the decoder with it).</summary>
    internal Action? BeforeChunk { get; set; }

    /// <summary>Hands the stream to a voice that starts at <paramref name="startFrame"/> (gate held).</summary>
    public void Assign(StreamedSound sound, long startFrame, bool loop, long loopStart, long loopEnd, long frameCount)
    {
        var request = _request + 1;
        Volatile.Write(ref _request, request);
        _sound = sound;
        _startFrame = startFrame;
        _loop = loop;
        _loopStart = loopStart;
        _loopEnd = loopEnd;
        _frameCount = frameCount;
        Volatile.Write(ref _consumed, 0);
        Volatile.Write(ref _starvedFrames, 0);
        Generation = request + 1;
        InUse = true;
        Volatile.Write(ref _request, request + 1);
    }

    /// <summary>The voice is done with the stream (gate held); the producer closes its file at its next turn.</summary>
    public void Release()
    {
        if (!InUse)
        {
            return;
        }

        var request = _request + 1;
        Volatile.Write(ref _request, request);
        _sound = null;
        InUse = false;
        Generation = request + 1;
        Volatile.Write(ref _request, request + 1);
    }

    /// <summary>Frames published for <paramref name="generation"/> from stream time <paramref name="position"/> on.</summary>
    public long Available(int generation, long position)
    {
        var published = Volatile.Read(ref _published);
        if ((int)(published >> PositionBits) != (generation & 0x7FFFFF))
        {
            return 0;
        }

        return Math.Max(0, (published & PositionMask) - position);
    }

    /// <summary>The ring's frames from <paramref name="position"/>, at most <paramref name="frames"/> and up to where the ring wraps.</summary>
    public ReadOnlySpan<float> Peek(long position, int frames)
    {
        var slot = (int)(position & RingMask);
        var n = Math.Min(frames, RingFrames - slot);
        return _ring.AsSpan(slot * 2, n * 2);
    }

    /// <summary>The consumer has read (or played as silence) everything before <paramref name="position"/>.</summary>
    public void MarkConsumed(long position, long starved)
    {
        if (starved > 0)
        {
            Volatile.Write(ref _starvedFrames, _starvedFrames + starved);
        }

        Volatile.Write(ref _consumed, position);
    }

    /// <summary>
    /// The producer's turn: takes up a new assignment, closes the file of a released one, and decodes at most
    /// <paramref name="budget"/> frames into the free part of the ring. True when it did any work.
    /// </summary>
    public bool Service(int budget)
    {
        var request = Volatile.Read(ref _request);
        if ((request & 1) != 0)
        {
            return false;
        }

        if (request != _served)
        {
            var sound = _sound;
            var start = _startFrame;
            var loop = _loop;
            var loopStart = _loopStart;
            var loopEnd = _loopEnd;
            var frames = _frameCount;
            if (Volatile.Read(ref _request) != request)
            {
                return false;
            }

            TakeUp(request, sound, start, loop, loopStart, loopEnd, frames);
            return true;
        }

        if (_servedSound is null)
        {
            return false;
        }

        var consumed = Volatile.Read(ref _consumed);
        if (consumed > _writePos)
        {
            // The consumer ran past what was decoded and played silence there: go on from where it is now.
            if (!_loggedStarving)
            {
                _loggedStarving = true;
                Log.Warning("[sound] " + System.IO.Path.GetFileName(_servedSound.Path) + " ran dry while playing: the decoder fell behind and silence was heard");
            }

            _writePos = consumed;
            Reposition(TargetAt(consumed));
        }

        var free = consumed + RingFrames - _writePos;
        var left = Remaining();
        var n = (int)Math.Min(Math.Min(free, budget), left);
        if (n <= 0 || (free < ChunkFrames && left > free))
        {
            return false;
        }

        BeforeChunk?.Invoke();
        Produce(n);
        Volatile.Write(ref _published, ((long)(request & 0x7FFFFF) << PositionBits) | _writePos);
        return true;
    }

    /// <summary>Closes the file (the mixer is going away).</summary>
    public void Close()
    {
        _reader?.Dispose();
        _reader = null;
        _servedSound = null;
        InUse = false;
    }

    private void TakeUp(int request, StreamedSound? sound, long start, bool loop, long loopStart, long loopEnd, long frames)
    {
        _served = request;
        _writePos = 0;
        _dead = false;
        _loggedStarving = false;
        Volatile.Write(ref _published, (long)(request & 0x7FFFFF) << PositionBits);
        if (sound is null || !ReferenceEquals(sound, _servedSound))
        {
            _reader?.Dispose();
            _reader = null;
        }

        _servedSound = sound;
        if (sound is null)
        {
            return;
        }

        _servedStart = start;
        _servedLoop = loop && loopEnd > loopStart;
        _servedLoopStart = loopStart;
        _servedLoopEnd = loopEnd;
        _servedFrames = frames;
        if (_reader is null)
        {
            try
            {
                _reader = SourceReader.Open(sound, _bytes, _decoded);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Fail("could not be opened: " + e.Message);
            }
        }

        Reposition(TargetAt(0));
    }

    /// <summary>The frame of the sound heard at stream time <paramref name="streamTime"/>, following the voice's loop rule.</summary>
    private long TargetAt(long streamTime)
    {
        var end = _servedLoop ? _servedLoopEnd : _servedFrames;
        var firstRun = Math.Max(0, end - _servedStart);
        if (streamTime < firstRun)
        {
            return _servedStart + streamTime;
        }

        if (!_servedLoop)
        {
            return end;
        }

        return _servedLoopStart + (streamTime - firstRun) % (_servedLoopEnd - _servedLoopStart);
    }

    /// <summary>Frames the producer has still to write; unbounded for a loop.</summary>
    private long Remaining()
    {
        if (_servedLoop)
        {
            return long.MaxValue;
        }

        return Math.Max(0, _servedFrames - _target);
    }

    private void Reposition(long target)
    {
        _target = target;
        _windowCount = 0;
        _windowStart = SourceIndexOf(target);
        if (_reader is not null && !_dead)
        {
            try
            {
                _reader.Seek(_windowStart);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail("could not be read from " + _windowStart + ": " + e.Message);
            }
        }
    }

    private long SourceIndexOf(long target)
    {
        var info = _servedSound!.Info;
        if (info.SampleRate == info.TargetRate)
        {
            return target;
        }

        var step = (double)info.SampleRate / info.TargetRate;
        return (long)(target * step);
    }

    private void Produce(int frames)
    {
        var info = _servedSound!.Info;
        var sameRate = info.SampleRate == info.TargetRate;
        var step = (double)info.SampleRate / info.TargetRate;
        var sourceFrames = info.SourceFrames;
        var end = _servedLoop ? _servedLoopEnd : _servedFrames;
        var ring = _ring;
        var window = _window;
        while (frames > 0)
        {
            if (_target >= end)
            {
                if (!_servedLoop)
                {
                    // Past the stated end (never reached: the consumer stops there); keep the ring defined.
                    WriteSilence(frames);
                    return;
                }

                Reposition(_servedLoopStart);
            }

            var slot = (int)(_writePos & RingMask);
            var n = (int)Math.Min(Math.Min(frames, RingFrames - slot), end - _target);
            if (_dead)
            {
                ring.AsSpan(slot * 2, n * 2).Clear();
                _target += n;
                _writePos += n;
                frames -= n;
                continue;
            }

            var o = slot * 2;
            var written = 0;
            for (; written < n; written++)
            {
                var t = _target + written;
                long index;
                long next;
                float frac = 0f;
                if (sameRate)
                {
                    index = t;
                    next = t;
                }
                else
                {
                    // The same arithmetic as the whole-clip resampler, so every frame comes out identical.
                    var position = t * step;
                    index = (long)position;
                    frac = (float)(position - index);
                    next = Math.Min(index + 1, sourceFrames - 1);
                }

                if (index < _windowStart)
                {
                    Fail("lost its place");
                    break;
                }

                if (next >= _windowStart + _windowCount && !Fill(next))
                {
                    break;
                }

                var a = (int)(index - _windowStart) * 2;
                if (sameRate)
                {
                    ring[o] = window[a];
                    ring[o + 1] = window[a + 1];
                }
                else
                {
                    var b = (int)(next - _windowStart) * 2;
                    ring[o] = window[a] + (window[b] - window[a]) * frac;
                    ring[o + 1] = window[a + 1] + (window[b + 1] - window[a + 1]) * frac;
                }

                o += 2;
            }

            _target += written;
            _writePos += written;
            frames -= written;
        }
    }

    /// <summary>Reads source frames until the window holds <paramref name="needed"/>; false when the sound's body ends early or is damaged.</summary>
    private bool Fill(long needed)
    {
        if (_dead || _reader is null)
        {
            if (!_dead)
            {
                Fail("has no reader");
            }

            return false;
        }

        while (needed >= _windowStart + _windowCount)
        {
            // Keep the frames still needed (the current one) and make room behind them.
            var keepFrom = _windowCount > 0 ? Math.Max(0, (int)(needed - 1 - _windowStart)) : 0;
            keepFrom = Math.Min(keepFrom, _windowCount);
            if (keepFrom > 0)
            {
                _window.AsSpan(keepFrom * 2, (_windowCount - keepFrom) * 2).CopyTo(_window);
                _windowStart += keepFrom;
                _windowCount -= keepFrom;
            }

            var room = WindowFrames - _windowCount;
            var want = (int)Math.Min(room, _servedSound!.Info.SourceFrames - (_windowStart + _windowCount));
            if (want <= 0)
            {
                Fail("ends before the length its header states");
                return false;
            }

            int got;
            try
            {
                got = _reader.Read(_window.AsSpan(_windowCount * 2, want * 2), want);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail("is damaged: " + e.Message);
                return false;
            }

            if (got <= 0)
            {
                Fail("ends before the length its header states (" + (_windowStart + _windowCount) + " of " + _servedSound.Info.SourceFrames + " frames)");
                return false;
            }

            _windowCount += got;
        }

        return true;
    }

    private void WriteSilence(int frames)
    {
        while (frames > 0)
        {
            var slot = (int)(_writePos & RingMask);
            var n = Math.Min(frames, RingFrames - slot);
            _ring.AsSpan(slot * 2, n * 2).Clear();
            _writePos += n;
            _target += n;
            frames -= n;
        }
    }

    /// <summary>The rest of the cue plays as silence, to its stated length; one error says why.</summary>
    private void Fail(string why)
    {
        if (_dead)
        {
            return;
        }

        _dead = true;
        Log.Error("[sound] " + System.IO.Path.GetFileName(_servedSound?.Path ?? "a streamed sound") + " " + why + "; the rest of the cue plays as silence");
    }

    /// <summary>Reads source frames as interleaved stereo floats, from a position it can be sent to.</summary>
    private abstract class SourceReader : IDisposable
    {
        public static SourceReader Open(StreamedSound sound, byte[] bytes, float[] decoded)
        {
            var file = new FileStream(sound.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            try
            {
                return sound.Info.Format == SoundFileFormat.Ogg
                    ? new OggReader(file, sound.Info, decoded)
                    : new WavReader(file, sound.Info, bytes);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        /// <summary>Up to <paramref name="frames"/> stereo frames into <paramref name="stereo"/>; 0 at the end of the body.</summary>
        public abstract int Read(Span<float> stereo, int frames);

        public abstract void Seek(long sourceFrame);

        public abstract void Dispose();
    }

    private sealed class WavReader(FileStream file, SoundFileInfo info, byte[] bytes) : SourceReader
    {
        private long _frame;

        public override int Read(Span<float> stereo, int frames)
        {
            var channels = info.Channels;
            frames = (int)Math.Min(frames, Math.Min(info.SourceFrames - _frame, bytes.Length / (2 * channels)));
            if (frames <= 0)
            {
                return 0;
            }

            var want = frames * 2 * channels;
            var got = 0;
            while (got < want)
            {
                var n = file.Read(bytes, got, want - got);
                if (n <= 0)
                {
                    break;
                }

                got += n;
            }

            var whole = got / (2 * channels);
            var pcm = bytes.AsSpan();
            if (channels == 1)
            {
                for (var i = 0; i < whole; i++)
                {
                    var x = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2)) / 32768f;
                    stereo[2 * i] = x;
                    stereo[2 * i + 1] = x;
                }
            }
            else
            {
                for (var i = 0; i < 2 * whole; i++)
                {
                    stereo[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2)) / 32768f;
                }
            }

            _frame += whole;
            return whole;
        }

        public override void Seek(long sourceFrame)
        {
            _frame = Math.Clamp(sourceFrame, 0, info.SourceFrames);
            file.Position = info.DataOffset + _frame * 2 * info.Channels;
        }

        public override void Dispose() => file.Dispose();
    }

    /// <summary>
    /// Ogg Vorbis through NVorbis. Its own seek does not land on the samples a straight decode gives, so a seek decodes
    /// forward from where the reader is, or from the start of the file when the place lies behind it: slower for a far
    /// seek, but every frame is the one the whole decode has.
    /// </summary>
    private sealed class OggReader : SourceReader
    {
        private readonly FileStream _file;
        private readonly float[] _decoded;
        private readonly int _channels;
        private VorbisReader _reader;
        private long _frame;

        public OggReader(FileStream file, SoundFileInfo info, float[] decoded)
        {
            _file = file;
            _reader = new VorbisReader(file, closeOnDispose: false);
            _decoded = decoded;
            _channels = info.Channels;
        }

        public override int Read(Span<float> stereo, int frames)
        {
            frames = Math.Min(frames, _decoded.Length / _channels);
            var read = _reader.ReadSamples(_decoded, 0, frames * _channels) / _channels;
            if (_channels == 1)
            {
                for (var i = 0; i < read; i++)
                {
                    stereo[2 * i] = _decoded[i];
                    stereo[2 * i + 1] = _decoded[i];
                }
            }
            else
            {
                _decoded.AsSpan(0, read * 2).CopyTo(stereo);
            }

            _frame += read;
            return read;
        }

        public override void Seek(long sourceFrame)
        {
            if (sourceFrame < _frame)
            {
                _reader.Dispose();
                _file.Position = 0;
                _reader = new VorbisReader(_file, closeOnDispose: false);
                _frame = 0;
            }

            while (_frame < sourceFrame)
            {
                var want = (int)Math.Min(_decoded.Length / _channels, sourceFrame - _frame);
                var read = _reader.ReadSamples(_decoded, 0, want * _channels) / _channels;
                if (read <= 0)
                {
                    return;
                }

                _frame += read;
            }
        }

        public override void Dispose()
        {
            _reader.Dispose();
            _file.Dispose();
        }
    }
}
