/*
 * Links a running play to an external note editor through one polling loop and a small set of
 * controls. InitializeAsync restores the address, attaches the handlers and starts WatchAsync,
 * which asks NoteEditorRules what each poll means and has the controller load or seek. Update runs
 * beside that loop and keeps slider and time text in step with the music, unless the user is
 * dragging. The _status property decides which button shows, and _life ends the loop when the
 * panel is destroyed. Create must supply the controls before the rest can run.
 */
using System.Globalization;
using System.Numerics;
using Cadmora.NoteEditor;
using Nimbrel.Development;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The note-editor panel of the play: the editor's host and port (kept in preferences), play and pause, a connection
/// light (green after a good poll, red otherwise), the song position and a slider to seek. It polls the editor with a
/// short wait between requests as long as it lives: a new chart or edit is fetched and loaded, paused at the editor's
/// time; a moved position seeks; a failed poll turns the light red and is tried again after a pause.
/// </summary>
public sealed class NoteEditor : Component
{
    /// <summary>
    /// The panel's own view of the play, set by its buttons, its poll loop and the controller's
    /// pause menu; it is not read back from the engine's status.
    /// </summary>
    public enum Status
    {
        NotLoaded = 0,
        Play = 1,
        Pause = 2,
        Pausing = 3,
    }

    /// <summary>
    /// Saved values live under these key strings, so changing one makes InitializeAsync miss the
    /// stored value and use the default.
    /// </summary>
    public const string IpSaveKey = "NOTE_EDITOR_IP";
    public const string PortSaveKey = "NOTE_EDITOR_PORT";
    public const string DefaultPort = "3000";

    /// <summary>The environment variable giving the editor's default host (loopback otherwise).</summary>
    public const string HostVariable = "NIMBREL_NOTE_EDITOR_HOST";

    /// <summary>The wait between two polls, so the editor is not asked back to back.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>The wait after a failed poll.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(3);

    public static readonly Color Connected = new(0f, 1f, 0f, 1f);
    public static readonly Color Disconnected = new(1f, 0f, 0f, 1f);

    private readonly ReactiveProperty<Status> _status = new(Status.NotLoaded);
    private readonly CancellationTokenSource _life = new();
    /// <summary>
    /// The last editor status that was handled to the end, which the next poll is compared with.
    /// </summary>
    private NoteEditorStatus _prevData;
    private NoteEditorRhythmGameController? _controller;
    private string _ip = string.Empty;
    private string _port = DefaultPort;
    /// <summary>
    /// True from the user's first slider change until the resulting seek has finished; meanwhile
    /// Update leaves the slider alone.
    /// </summary>
    private bool _timeSliderOperating;
    /// <summary>
    /// Raised around Update's own slider write, so the change handler doesn't mistake playback
    /// progress for a drag.
    /// </summary>
    private bool _settingSlider;
    /// <summary>
    /// True while a slider seek is awaited; without it Update would start another seek on every
    /// frame of the wait.
    /// </summary>
    private bool _releasing;
    /// <summary>
    /// No real second is -1, so the first frame with music always writes the text.
    /// </summary>
    private int _shownSecond = -1;
    private int _shownLength = -1;

    public UIButton PlayButton { get; private set; } = null!;
    public UIButton PauseButton { get; private set; } = null!;
    public UIInputField IpInputField { get; private set; } = null!;
    public UIInputField PortInputField { get; private set; } = null!;
    public UIImage ConnectionStatusImage { get; private set; } = null!;
    public UIText TimeText { get; private set; } = null!;
    public UISlider TimeSlider { get; private set; } = null!;

    /// <summary>Makes the editor's client for a poll (tests give one of their own).</summary>
    public Func<string, string, NoteEditorServer> ServerFactory { get; set; } = static (ip, port) => new NoteEditorServer(ip, port);

    /// <summary>The environment variable giving the editor's default port (3000 otherwise).</summary>
    public const string PortVariable = "NIMBREL_NOTE_EDITOR_PORT";

    /// <summary>
    /// Read from the environment at each call, with an empty variable treated as unset. A host
    /// saved in the preferences wins over both this and loopback.
    /// </summary>
    public static string DefaultHost => Environment.GetEnvironmentVariable(HostVariable) is { Length: > 0 } host ? host : "127.0.0.1";

    public static string DefaultPortSetting => Environment.GetEnvironmentVariable(PortVariable) is { Length: > 0 } port ? port : DefaultPort;

    public Status CurrentStatus => _status.Value;

    public NoteEditorStatus PreviousStatus => _prevData;

    public string Ip => _ip;

    public string Port => _port;

    /// <summary>The poll loop (ends with the panel).</summary>
    public Task? Watch { get; private set; }

    /// <summary>Polls that succeeded and failed so far.</summary>
    public int Polls { get; private set; }

    public int FailedPolls { get; private set; }

    public void SetStatus(Status status) => _status.Value = status;

    public void UpdateConnectionStatus(bool connected) => ConnectionStatusImage.Color = connected ? Connected : Disconnected;

    /// <summary>"m:ss / m:ss" of a position and a length in seconds.</summary>
    public static string FormatTime(float position, float length) =>
        string.Format(CultureInfo.InvariantCulture, "{0:m\\:ss} / {1:m\\:ss}",
            TimeSpan.FromSeconds(Math.Max(0, (int)position)), TimeSpan.FromSeconds(Math.Max(0, (int)length)));

    /// <summary>
    /// Returns without waiting for the poll loop, whose task is kept in Watch. The input fields are
    /// filled before their handlers are attached, so restoring the address is not handled as an
    /// edit by the user.
    /// </summary>
    public Task InitializeAsync(NoteEditorRhythmGameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        SoundService.BgmPlayer.Stop();
        _ip = Preferences.GetString(IpSaveKey, DefaultHost);
        _port = Preferences.GetString(PortSaveKey, DefaultPortSetting);
        _controller = controller;
        IpInputField.Text = _ip;
        PortInputField.Text = _port;
        IpInputField.OnValueChanged.Subscribe(text =>
        {
            // Takes effect at the next poll, because each poll builds its client from the current
            // _ip and _port.
            _ip = text;
            Preferences.SetString(IpSaveKey, text);
            Preferences.Save();
        }).AddTo(this);
        PortInputField.OnValueChanged.Subscribe(text =>
        {
            _port = text;
            Preferences.SetString(PortSaveKey, text);
            Preferences.Save();
        }).AddTo(this);
        UpdateConnectionStatus(false);
        PlayButton.OnClick.Subscribe(_ => Play()).AddTo(this);
        PauseButton.OnClick.SubscribeAwaitWithBlock(PauseAsync).AddTo(this);
        TimeSlider.OnValueChanged.Subscribe(_ =>
        {
            if (!_settingSlider)
            {
                _timeSliderOperating = true;
            }
        }).AddTo(this);
        Log.Info("[noteeditor] watching http://" + _ip + ":" + _port);
        Watch = WatchAsync(controller);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A paused engine continues from where it stands, while an engine in any other state is
    /// started through PlayAsync(0), which is not awaited here.
    /// </summary>
    private void Play()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        if (controller.Engine is { Status: RhythmGameStatus.Pause })
        {
            controller.Resume();
        }
        else if (controller.Engine is not null)
        {
            controller.PlayAsync(0).Forget("the note editor's play");
        }

        SetStatus(Status.Play);
    }

    private async Task PauseAsync()
    {
        if (_controller?.Engine is null)
        {
            return;
        }

        // Pausing covers the wait for the music to stop, so Play is already visible but can't be
        // pressed until the pause is complete.
        SetStatus(Status.Pausing);
        await _controller.PauseAsync();
        SetStatus(Status.Pause);
    }

    /// <summary>
    /// Subscribing to a ReactiveProperty delivers its current value at once, so RenderStatus
    /// already runs here and needs both buttons to be set.
    /// </summary>
    protected override void Awake() => _status.Subscribe(this, static (status, panel) => panel.RenderStatus(status)).AddTo(this);

    /// <summary>
    /// NotLoaded hides both buttons, Play shows the pause button, and Pause and Pausing show the
    /// play button.
    /// </summary>
    private void RenderStatus(Status status)
    {
        PlayButton.GameObject.SetActive(status is Status.Pause or Status.Pausing);
        PlayButton.Interactable = status != Status.Pausing;
        PauseButton.GameObject.SetActive(status == Status.Play);
    }

    protected override void Update()
    {
        if (_controller is not { Engine: not null, MusicPlayer: { } music })
        {
            return;
        }

        // A drag only marks the slider as operated; the seek waits until no primary pointer is
        // reported, so one drag causes one seek instead of one per change.
        if (_timeSliderOperating && !_releasing && !Input.TryGetPrimary(out _))
        {
            ReleaseSliderAsync().Forget("the note editor's slider");
        }

        if (!_timeSliderOperating)
        {
            _settingSlider = true;
            TimeSlider.Value = music.NormalizedTime;
            _settingSlider = false;
        }

        // The text changes once a second; between those frames nothing is formatted.
        var length = music.Length;
        // Taken from the slider, not the music, so the text follows the thumb during a drag: a 200
        // s song with the slider at 0.5 gives second 100 and shows "1:40 / 3:20".
        var second = (int)(length * TimeSlider.Value);
        if (second != _shownSecond || (int)length != _shownLength)
        {
            _shownSecond = second;
            _shownLength = (int)length;
            TimeText.Text = FormatTime(second, length);
        }
    }

    private async Task ReleaseSliderAsync()
    {
        _releasing = true;
        try
        {
            if (_controller is { Engine: not null } controller)
            {
                // True marks the slider value as a fraction of the song, which the controller
                // multiplies by the length.
                await controller.SeekByNormalizedTimeAsync(TimeSlider.Value, true);
            }

            // Cleared after the seek, since Update would otherwise pull the slider back to the old
            // music position during the wait. If the seek throws, the flag stays set and a later
            // frame without a pointer tries again.
            _timeSliderOperating = false;
        }
        finally
        {
            _releasing = false;
        }
    }

    /// <summary>Polls the editor until the panel goes: reload on a new chart or edit, seek on a moved position.</summary>
    public async Task WatchAsync(NoteEditorRhythmGameController controller)
    {
        // Copied once because _life.Token throws after OnDestroy has disposed the source, whereas
        // this copy still reports the cancellation.
        var token = _life.Token;
        while (!token.IsCancellationRequested)
        {
            // A cancellation ends the loop only if the panel's own token caused it; any other,
            // such as a timeout inside a request, is handled as a failed poll.
            try
            {
                await PollOnceAsync(controller, token);
                Polls++;
                UpdateConnectionStatus(true);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                FailedPolls++;
                UpdateConnectionStatus(false);
                Log.Warning("[noteeditor] poll failed (" + e.Message + "); trying again in " + RetryDelay.TotalSeconds + " s");
                if (!await WaitAsync(RetryDelay, token))
                {
                    return;
                }
            }

            // A failed poll passes through this wait too, so the next try comes about 3.2 s after
            // the failure: 3 s plus 200 ms.
            if (!await WaitAsync(PollInterval, token))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Any exception leaves through WatchAsync's handlers, which do the counting, the light and the
    /// retry.
    /// </summary>
    private async Task PollOnceAsync(NoteEditorRhythmGameController controller, CancellationToken token)
    {
        var server = ServerFactory(_ip, _port);
        var status = await server.GetStatusAsync(token);
        switch (NoteEditorRules.Decide(_prevData, status))
        {
            case NoteEditorPollAction.Reload:
                // Hides both buttons while the chart is fetched and built.
                SetStatus(Status.NotLoaded);
                var json = await server.GetChartJsonAsync(token);
                var chartModel = await DevelopmentChartModelFactory.CreateDummyAsync(DevChartJsonData.Create(json, string.Empty));
                // The chart factory takes no token, so this check stops a chart that was finished
                // after the panel's end from entering the scene.
                token.ThrowIfCancellationRequested();
                await controller.LoadChartAsync(chartModel);
                // False because the editor's time is in seconds. The controller starts a freshly
                // loaded chart at that time and pauses it, which the Pause status below reflects.
                await controller.SeekByNormalizedTimeAsync(status.Time, false);
                SetStatus(Status.Pause);
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"[noteeditor] loaded \"{status.Name}\" (stamp {status.UpdatedAt}) at {status.Time:0.00} s, paused"));
                break;
            case NoteEditorPollAction.Seek:
                // Leaves the status untouched, so a playing song plays on from the new position.
                await controller.SeekAsync(status.Time);
                break;
        }

        // Reached only when the action succeeded. If the stamp goes from 5 to 6 and the chart
        // fetch fails, 5 is still remembered and the next poll decides on Reload again.
        _prevData = status;
    }

    /// <summary>
    /// Turns cancellation into false so the loop can simply return, and ignores the time scale so
    /// polling keeps its pace when game time is slowed or stopped.
    /// </summary>
    private static async Task<bool> WaitAsync(TimeSpan delay, CancellationToken token)
    {
        try
        {
            await FrameScheduler.DelayAsync(delay, ignoreTimeScale: true, token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    protected override void OnDestroy()
    {
        // Cancel must come before Dispose: a disposed source throws on Cancel, and the poll loop
        // would never be told to stop.
        _life.Cancel();
        _life.Dispose();
        _status.Dispose();
    }

    /// <summary>Builds the panel as a strip along the bottom of the play's interface.</summary>
    public static NoteEditor Create(Transform parent)
    {
        // The controls are laid out by hand from left to right, the slider ending at 876 + 700 =
        // 1576 of the strip's 1600 width. Widening one means moving those to its right.
        var strip = UIBuild.At("NoteEditor", parent, new RectF(160f, 968f, 1600f, 96f));
        var plate = strip.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface with { A = 0.88f };
        plate.CornerRadius = ThemeSpacing.RadiusLarge;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = ThemeColors.Stroke;

        T Place<T>(T component, RectF rect) where T : Component
        {
            component.GameObject.RectTransform.Place(Vector2.Zero, rect.Position, rect.Size);
            return component;
        }

        var ip = Place(UIBuild.InputField("Ip", strip.Transform, new Vector2(280f, 64f), placeholder: "host"), new RectF(16f, 16f, 280f, 64f));
        var port = Place(UIBuild.InputField("Port", strip.Transform, new Vector2(140f, 64f), placeholder: "port"), new RectF(308f, 16f, 140f, 64f));
        var light = UIBuild.At("Connection", strip.Transform, new RectF(466f, 30f, 36f, 36f)).AddComponent<UIImage>();
        // Half of the 36 side, which makes the light a circle.
        light.CornerRadius = 18f;
        light.Color = Disconnected;
        var play = Place(UIBuild.Button("Play", strip.Transform, "▶", new Vector2(120f, 64f)), new RectF(520f, 16f, 120f, 64f));
        // Shares the play button's rectangle, which works because RenderStatus shows at most one
        // of the two.
        var pause = Place(UIBuild.Button("Pause", strip.Transform, "❚❚", new Vector2(120f, 64f)), new RectF(520f, 16f, 120f, 64f));
        var time = UIBuild.At("Time", strip.Transform, new RectF(656f, 16f, 200f, 64f)).AddComponent<UIText>();
        time.Text = FormatTime(0, 0);
        time.FontSize = ThemeType.Body;
        time.Color = ThemeColors.TextPrimary;
        time.Alignment = TextAlignment.Center;
        time.VerticalAlignment = VerticalAlignment.Middle;
        var slider = Place(UIBuild.Slider("Slider", strip.Transform, new Vector2(700f, 48f), Vector2.Zero, 0f, 1f, false), new RectF(876f, 24f, 700f, 48f));
        // The controls are set in the initializer, before the component is attached, so they exist
        // whenever Awake runs.
        return strip.AddComponent(new NoteEditor
        {
            IpInputField = ip,
            PortInputField = port,
            ConnectionStatusImage = light,
            PlayButton = play,
            PauseButton = pause,
            TimeText = time,
            TimeSlider = slider,
        });
    }
}
