using System.Numerics;

namespace Nimbrel.Engine.Hosting;

/// <summary>A renderer that can keep the texts it draws (scripts wait for a dialog's text this way).</summary>
public interface IDrawnTextRecorder
{
    /// <summary>The switch: only while it is on are texts kept.</summary>
    bool RecordTexts { get; set; }

    /// <summary>Each drawn line of text, in drawing order; the reader clears it.</summary>
    List<string> TextsDrawn { get; }
}

/// <summary>
/// Input of a script laid over the host's own devices: the engine polls this in place of the host's backend, so
/// scripted presses, keys and typed characters reach the game exactly as real ones do. While the script holds the
/// pointer it stands for the mouse (contact 0); keys held by either count as held. Once the script has placed the
/// pointer, the mouse is where the script put it (hover follows the script); the wheel is the host's.
/// </summary>
internal sealed class InputScriptInput(IInputBackend? inner) : IInputBackend, IPointerDeviceBackend
{
    private const int PointerId = 0;
    private readonly HashSet<Key> _keys = new();
    private readonly List<char> _typed = new();
    private readonly List<RawPointer> _innerDown = new();
    private readonly List<int> _innerReleased = new();

    public IInputBackend? Inner { get; } = inner;

    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    private bool _placed;

    Vector2 IPointerDeviceBackend.PointerPosition =>
        _placed || Inner is not IPointerDeviceBackend device ? PointerPosition : device.PointerPosition;

    float IPointerDeviceBackend.WheelMove => Inner is IPointerDeviceBackend device ? device.WheelMove : 0f;

    public void Press(Vector2 position)
    {
        PointerDown = true;
        Move(position);
    }

    public void Move(Vector2 position)
    {
        PointerPosition = position;
        _placed = true;
    }

    public void Release() => PointerDown = false;

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void Type(string text) => _typed.AddRange(text);

    public void ReleaseAll()
    {
        PointerDown = false;
        _keys.Clear();
    }

    public void Poll(List<RawPointer> down, List<int> releasedThisFrame)
    {
        if (!PointerDown)
        {
            Inner?.Poll(down, releasedThisFrame);
            return;
        }

        _innerDown.Clear();
        _innerReleased.Clear();
        Inner?.Poll(_innerDown, _innerReleased);
        down.Add(new RawPointer(PointerId, PointerPosition));
        foreach (var p in _innerDown)
        {
            if (p.Id != PointerId)
            {
                down.Add(p);
            }
        }

        foreach (var id in _innerReleased)
        {
            if (id != PointerId)
            {
                releasedThisFrame.Add(id);
            }
        }
    }

    public bool IsKeyDown(Key key) => _keys.Contains(key) || (Inner?.IsKeyDown(key) ?? false);

    public void ReadTypedText(List<char> characters)
    {
        Inner?.ReadTypedText(characters);
        characters.AddRange(_typed);
        _typed.Clear();
    }
}
