using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Sound;

/// <summary>One loaded cue-sheet bank; disposing it gives the bank back in the way it was obtained.</summary>
public interface IAddressableCueSheet : IDisposable
{
    CueSheetBank Bank { get; }
}

/// <summary>A bank loaded from the content by key; it holds one reference of the loader.</summary>
public sealed class AddressableCueSheet : IAddressableCueSheet
{
    private readonly CueSheetLease _handle;
    private bool _disposed;

    public AddressableCueSheet(CueSheetBank bank, CueSheetLease handle)
    {
        Bank = bank ?? throw new ArgumentNullException(nameof(bank));
        _handle = handle ?? throw new ArgumentNullException(nameof(handle));
    }

    public CueSheetBank Bank { get; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _handle.Dispose();
        _disposed = true;
    }
}

/// <summary>
/// A bank registered with the sound system under a name. Every handle holds one reference on the registration,
/// so disposing one handle leaves the sheet registered for its other holders; the last one unregisters it.
/// </summary>
public sealed class PersistentDataPathCueSheet : IAddressableCueSheet
{
    private readonly string _currentCueSheetName;
    private bool _disposed;

    /// <summary>Wraps a registration the caller has already taken a reference on.</summary>
    public PersistentDataPathCueSheet(CueSheetBank bank, string cueSheetName)
    {
        Bank = bank ?? throw new ArgumentNullException(nameof(bank));
        _currentCueSheetName = cueSheetName ?? throw new ArgumentNullException(nameof(cueSheetName));
    }

    public CueSheetBank Bank { get; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        AudioSystem.Registry.Release(_currentCueSheetName);
        _disposed = true;
    }
}

/// <summary>Loading cue sheets by name and waiting for playbacks.</summary>
public static class AudioMiddlewareUtility
{
    private static CueSheetLoader? _loader;

    static AudioMiddlewareUtility()
    {
        GameHost.EngineReset += static () => _loader = null;
    }

    /// <summary>
    /// Loads banks from the content: <c>sound/NAME/</c> under the content store's folder. Tests and tools put their
    /// own loader here.
    /// </summary>
    public static CueSheetLoader Loader
    {
        get => _loader ??= new CueSheetLoader(CueSheetLoader.ContentFolderResolver(static () => ContentServices.Store.Root));
        set => _loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The sheet named <paramref name="cueSheetName"/>: a registered sheet at once, else the content's bank; null
    /// when there is none or it cannot be read (that is logged). The key is stored by callers but banks need none.
    /// </summary>
    public static Task<IAddressableCueSheet?> LoadCueSheetAsync(string cueSheetName, ulong encryptKey)
    {
        if (cueSheetName is not null && AudioSystem.Registry.TryAcquire(cueSheetName, out var bank))
        {
            return Task.FromResult<IAddressableCueSheet?>(new PersistentDataPathCueSheet(bank, cueSheetName));
        }

        return LoadFromContentAsync(cueSheetName);
    }

    private static async Task<IAddressableCueSheet?> LoadFromContentAsync(string? cueSheetName)
    {
        if (string.IsNullOrEmpty(cueSheetName))
        {
            return null;
        }

        CueSheetLease? lease;
        try
        {
            lease = await Loader.LoadAsync(cueSheetName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[sound] The cue sheet " + cueSheetName + " could not be loaded: " + e.Message);
            return null;
        }

        return lease is null ? null : new AddressableCueSheet(lease.Bank, lease);
    }

    /// <summary>Completes once the playback is removed, polled at the update point of each later frame.</summary>
    public static Task WaitFinishedAsync(Playback playback) => FrameScheduler.WaitUntilAsync(() => IsFinished(playback));

    /// <summary>True when the playback has ended, was stopped or never started.</summary>
    public static bool IsFinished(Playback playback) => playback.Status == PlaybackStatus.Removed;
}

/// <summary>A player bound to one cue sheet, which it loads by itself when created.</summary>
public abstract class CueSheetPlayer : IDisposable
{
    private readonly string _cueSheetName;
    private readonly ulong _encryptKey;
    private bool _loaded;
    private bool _disposed;

    protected CueSheetPlayer(string cueSheetName, ulong encryptKey)
    {
        Player = new AudioPlayer();
        _cueSheetName = cueSheetName;
        _encryptKey = encryptKey;
        LoadAsync().Forget("loading cue sheet " + cueSheetName);
    }

    public AudioPlayer Player { get; }

    /// <summary>The sheet; null while loading and for good when it is missing.</summary>
    public IAddressableCueSheet? CueSheet { get; private set; }

    public bool IsLoaded => _loaded;

    /// <summary>Completes once the load attempt has ended, found or not, at an update point after this call.</summary>
    public Task WaitForLoadAsync() => FrameScheduler.WaitUntilAsync(() => _loaded);

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CueSheet?.Dispose();
        CueSheet = null;
        Player.Dispose();
    }

    private async Task LoadAsync()
    {
        try
        {
            var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(_cueSheetName, _encryptKey);
            if (_disposed)
            {
                // Disposed while loading: nobody will release it later.
                sheet?.Dispose();
            }
            else
            {
                CueSheet = sheet;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[sound] The cue sheet " + _cueSheetName + " could not be loaded: " + e.Message);
        }
        finally
        {
            _loaded = true;
        }
    }
}
