using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>A time on the little clock: an hour from -9 to 23 and the two minute digits.</summary>
public readonly record struct DigitalClockTime(int Hour, int Minute1, int Minute2)
{
    public const int MinHour = -9;
    public const int MaxHour = 23;

    public bool IsMinus => Hour < 0;

    public DigitalClockTime AddHour(int value) => this with { Hour = Math.Clamp(Hour + value, MinHour, MaxHour) };

    public DigitalClockTime AddMinute1(int value) => this with { Minute1 = Math.Clamp(Minute1 + value, 0, 5) };

    public DigitalClockTime AddMinute2(int value) => this with { Minute2 = Math.Clamp(Minute2 + value, 0, 9) };

    /// <summary>"HH:MM" with the hour's absolute value (the sign is drawn separately).</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(Hour):00}:{Minute1}{Minute2}");
}

/// <summary>The clock's digits and the minus sign in front of them.</summary>
public sealed class DigitalClock : Component
{
    public UIText Text { get; set; } = null!;

    public GameObject Minus { get; set; } = null!;

    public void Render(DigitalClockTime time)
    {
        _shownMinute = -1;
        Text.Text = time.ToString();
        Minus.SetActive(time.IsMinus);
    }

    public void Render(DateTime dateTime)
    {
        // Written only when the minute changes: the clock is rendered every second.
        var minute = dateTime.Hour * 60 + dateTime.Minute;
        if (minute != _shownMinute || Minus.ActiveSelf)
        {
            _shownMinute = minute;
            Text.Text = dateTime.ToString("HH:mm", CultureInfo.InvariantCulture);
        }

        Minus.SetActive(false);
    }

    private int _shownMinute = -1;
}

/// <summary>A pair of buttons that step a digit: +1 for up, -1 for down.</summary>
public sealed class UpDownButton : Component
{
    public UIButton UpButton { get; set; } = null!;

    public UIButton DownButton { get; set; } = null!;

    public Observable<Unit> OnUp => UpButton.OnClick;

    public Observable<Unit> OnDown => DownButton.OnClick;

    public Observable<int> OnChange => OnUp.Select(static _ => 1).Merge(OnDown.Select(static _ => -1));
}

/// <summary>The opened clock: three digits to step, cancel and save. Saving a negative hour freezes the clock on it.</summary>
public sealed class AprilFool2025DigitalClockEditor : Component
{
    private readonly Subject<(DigitalClockTime? Override, TimeSpan Diff)> _onTimeChanged = new();
    private DigitalClockTime _time = new(0, 0, 0);

    public UpDownButton HourButton { get; set; } = null!;
    public UpDownButton MinutesButton1 { get; set; } = null!;
    public UpDownButton MinutesButton2 { get; set; } = null!;
    public DigitalClock Clock { get; set; } = null!;
    public UIButton CancelButton { get; set; } = null!;
    public UIButton SaveButton { get; set; } = null!;

    public DigitalClockTime Time => _time;

    public Observable<Unit> OnClose => CancelButton.OnClick.Merge(SaveButton.OnClick);

    public Observable<(DigitalClockTime? Override, TimeSpan Diff)> OnTimeChanged => _onTimeChanged;

    protected override void Awake()
    {
        HourButton.OnChange.Subscribe(change => Step(_time.AddHour(change))).AddTo(this);
        MinutesButton1.OnChange.Subscribe(change => Step(_time.AddMinute1(change))).AddTo(this);
        MinutesButton2.OnChange.Subscribe(change => Step(_time.AddMinute2(change))).AddTo(this);
        SaveButton.OnClick.Subscribe(_ => Save()).AddTo(this);
    }

    public void Open(DigitalClockTime currentTime)
    {
        _time = currentTime;
        Clock.Render(_time);
    }

    public void Open(DateTime currentTime) => Open(new DigitalClockTime(currentTime.Hour, currentTime.Minute / 10, currentTime.Minute % 10));

    /// <summary>A negative hour becomes the override; any other time becomes a shift of the real clock.</summary>
    public void Save()
    {
        if (_time.Hour < 0)
        {
            _onTimeChanged.OnNext((_time, TimeSpan.Zero));
            return;
        }

        var now = TimeSyncService.LocalNow;
        var chosen = new DateTime(now.Year, now.Month, now.Day, _time.Hour, _time.Minute1 * 10 + _time.Minute2, 0, now.Kind);
        _onTimeChanged.OnNext((null, chosen - now));
    }

    private void Step(DigitalClockTime time)
    {
        _time = time;
        Clock.Render(_time);
    }

    protected override void OnDestroy() => _onTimeChanged.Dispose();
}

/// <summary>
/// The little clock of music select. It shows the local time; a time the player sets runs on from there; a negative
/// hour freezes it and asks music select to jump to song 3005's Hidden chart. Choosing another song puts the real
/// time back.
/// </summary>
public sealed class AprilFool2025 : Component
{
    public static readonly MusicId TriggerMusicId = new(3005);

    private readonly Subject<Unit> _onTriggerSubject = new();
    private DigitalClockTime? _overrideTime;
    private TimeSpan _diff;

    public UIButton OpenButton { get; set; } = null!;
    public GameObject Small { get; set; } = null!;
    public GameObject Big { get; set; } = null!;
    public DigitalClock SmallClock { get; set; } = null!;
    public AprilFool2025DigitalClockEditor Editor { get; set; } = null!;

    public Observable<Unit> OnTrigger => _onTriggerSubject;

    public DigitalClockTime? OverrideTime => _overrideTime;

    public TimeSpan Diff => _diff;

    protected override void Awake()
    {
        Small.SetActive(true);
        Big.SetActive(false);
        OpenButton.OnClick.Subscribe(_ => Open()).AddTo(this);
        Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => Render()).AddTo(this);
        Editor.OnClose.Subscribe(_ => Close()).AddTo(this);
        Editor.OnTimeChanged.Subscribe(pair =>
        {
            _overrideTime = pair.Override;
            _diff = pair.Diff;
            if (_overrideTime is not null)
            {
                _onTriggerSubject.OnNext(Unit.Default);
            }

            Render();
        }).AddTo(this);
        Render();
    }

    public DateTime GetShowTime() => TimeSyncService.LocalNow + _diff;

    public void Render()
    {
        if (_overrideTime is { } time)
        {
            SmallClock.Render(time);
        }
        else
        {
            SmallClock.Render(GetShowTime());
        }
    }

    public void Open()
    {
        Small.SetActive(false);
        Big.SetActive(true);
        if (_overrideTime is { } time)
        {
            Editor.Open(time);
        }
        else
        {
            Editor.Open(GetShowTime());
        }
    }

    public void Close()
    {
        Small.SetActive(true);
        Big.SetActive(false);
    }

    public void Reset()
    {
        _overrideTime = null;
        _diff = TimeSpan.Zero;
        Render();
    }

    /// <summary>Music select calls it whenever the cursor moves to another song.</summary>
    public void HandleUpdateMusic(MusicId musicId)
    {
        if (_overrideTime is not null && musicId != TriggerMusicId)
        {
            Reset();
        }
    }

    protected override void OnDestroy() => _onTriggerSubject.Dispose();
}
