using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.AssetLoader;

/// <summary>What a <see cref="WorkerPictureLoad{TSource}"/> brought back to the main thread.</summary>
/// <typeparam name="TSource">What the picture was asked for (a jacket, say).</typeparam>
public readonly struct WorkerPicture<TSource>
    where TSource : class
{
    internal WorkerPicture(TSource source, int tag, string? key, ImageData? image, Exception? failure)
    {
        Source = source;
        Tag = tag;
        Key = key;
        Image = image;
        Failure = failure;
    }

    /// <summary>What was asked for.</summary>
    public TSource Source { get; }

    /// <summary>The number given with the request (what the processing step was told).</summary>
    public int Tag { get; }

    /// <summary>The key whose picture was read (the source's own or the fallback; null when none was found).</summary>
    public string? Key { get; }

    /// <summary>
    /// The decoded (and processed) picture; null when neither key is in the content or the load failed. The taker
    /// owns it: once its pixels are uploaded it gives them back (<see cref="ImageData.GiveBackPixels"/>).
    /// </summary>
    public ImageData? Image { get; }

    /// <summary>Why the load failed (null when it did not).</summary>
    public Exception? Failure { get; }
}

/// <summary>
/// One picture at a time read, decoded and (optionally) processed on a worker, for a screen part that shows pictures
/// as the player moves on (music select's jacket and backdrop). Asking costs the main thread nothing: the key is made,
/// the file found, read and decoded, and the processing step run, all on the worker; the main thread takes the result
/// in its update with <see cref="TryTake"/> and only uploads it. One load runs at a time: its owner keeps what it
/// wants next and starts it once the last result was taken. Main thread only, except for the steps given to the
/// constructor, which run on the worker.
/// </summary>
/// <typeparam name="TSource">What a picture is asked for.</typeparam>
public sealed class WorkerPictureLoad<TSource> : IThreadPoolWorkItem
    where TSource : class
{
    private const int Idle = 0;
    private const int Running = 1;
    private const int Done = 2;

    private readonly Func<TSource, string> _key;
    private readonly string? _fallbackKey;
    private readonly Func<ImageData, TSource, int, ImageData>? _process;
    private int _state;

    // The request being worked on (written before the worker is queued, read by it) and its result.
    private TSource? _source;
    private int _tag;
    private IContentStore? _store;
    private string? _foundKey;
    private ImageData? _image;
    private Exception? _failure;

    /// <param name="key">The content key of a source's picture (run on the worker).</param>
    /// <param name="fallbackKey">The key shown when a source's key is not in the content (null: none).</param>
    /// <param name="process">
    /// Run on the worker with the decoded picture: returns the picture to hand back (the decoded one is then released,
    /// its pixels given back for the next decode: the step must keep none of them).
    /// </param>
    public WorkerPictureLoad(Func<TSource, string> key, string? fallbackKey = null, Func<ImageData, TSource, int, ImageData>? process = null)
    {
        _key = key ?? throw new ArgumentNullException(nameof(key));
        _fallbackKey = fallbackKey;
        _process = process;
    }

    /// <summary>Whether a load is running or its result has not been taken (no other can start then).</summary>
    public bool IsBusy => Volatile.Read(ref _state) != Idle;

    /// <summary>The source being loaded, or whose result waits to be taken (null when none).</summary>
    public TSource? Current => IsBusy ? _source : null;

    /// <summary>Starts loading a source's picture; false (nothing started) while another load is busy.</summary>
    public bool TryStart(TSource source, int tag = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Volatile.Read(ref _state) != Idle)
        {
            return false;
        }

        _source = source;
        _tag = tag;
        _store = ContentServices.Store;
        Volatile.Write(ref _state, Running);

        // The work item is this object: queueing it makes nothing.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>The finished load's result, once (false while nothing has finished); another load may start then.</summary>
    public bool TryTake(out WorkerPicture<TSource> picture)
    {
        if (Volatile.Read(ref _state) != Done)
        {
            picture = default;
            return false;
        }

        picture = new WorkerPicture<TSource>(_source!, _tag, _foundKey, _image, _failure);
        _source = null;
        _foundKey = null;
        _image = null;
        _failure = null;
        Volatile.Write(ref _state, Idle);
        return true;
    }

    void IThreadPoolWorkItem.Execute()
    {
        ImageData? result = null;
        Exception? failure = null;
        string? found = null;
        try
        {
            var store = _store!;
            found = _key(_source!);
            var handle = store.LoadSync<ImageData>(found);
            if (handle is null && _fallbackKey is not null)
            {
                found = _fallbackKey;
                handle = store.LoadSync<ImageData>(found);
            }

            if (handle is null)
            {
                found = null;
            }

            if (handle is not null)
            {
                if (_process is null)
                {
                    // The pixels are handed on in a picture of their own (the taker gives them back once uploaded);
                    // the store's handle is given back at once (releasing it marks its picture destroyed, and gives
                    // back no pixels it no longer owns).
                    result = handle.Result.HandOver();
                    store.Release(handle);
                }
                else
                {
                    try
                    {
                        result = _process(handle.Result, _source!, _tag);
                        if (ReferenceEquals(result, handle.Result))
                        {
                            // The decoded picture itself is handed on: releasing the handle must not give its pixels back.
                            result = result.HandOver();
                        }
                    }
                    finally
                    {
                        store.Release(handle);
                    }
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            failure = ex;
            result = null;
        }

        _foundKey = result is null ? null : found;
        _image = result;
        _failure = failure;
        Volatile.Write(ref _state, Done);
    }
}
