using System.Globalization;
using System.Numerics;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The runtime statistics display of the window: frames a second and the mean frame time, in the top left corner
/// over everything, while it is shown. Its text is made again twice a second, so a shown display allocates nothing
/// in the frames between.
/// </summary>
public static class RuntimeStats
{
    public const double RefreshSeconds = 0.5;

    private static double _since = double.NaN;
    private static int _frames;

    public static bool IsShown { get; private set; }

    /// <summary>The text shown now (empty until the first refresh).</summary>
    public static string Text { get; private set; } = string.Empty;

    public static void Show(bool shown)
    {
        if (shown == IsShown)
        {
            return;
        }

        IsShown = shown;
        _since = double.NaN;
        _frames = 0;
        Text = string.Empty;
        Log.Info("[stats] the runtime statistics display is " + (shown ? "on" : "off"));
    }

    /// <summary>Counts the frame and draws the display when it is shown (the window host calls it once a frame).</summary>
    public static void Draw(IRenderBackend renderer, double now)
    {
        if (!IsShown)
        {
            return;
        }

        if (double.IsNaN(_since))
        {
            _since = now;
        }

        _frames++;
        var elapsed = now - _since;
        if (elapsed >= RefreshSeconds)
        {
            Text = Format(_frames, elapsed);
            _since = now;
            _frames = 0;
        }

        if (Text.Length > 0)
        {
            renderer.DrawRect(new RectF(8f, 8f, 300f, 40f), new Color(0f, 0f, 0f, 0.6f));
            renderer.DrawText(Text, new Vector2(16f, 14f), 24f, Color.White);
        }
    }

    /// <summary>The display's line for a number of frames drawn in a number of seconds.</summary>
    public static string Format(int frames, double seconds) =>
        frames <= 0 || seconds <= 0
            ? "FPS -"
            : string.Create(CultureInfo.InvariantCulture, $"FPS {frames / seconds:0.0}  {seconds * 1000.0 / frames:0.0} ms");
}
