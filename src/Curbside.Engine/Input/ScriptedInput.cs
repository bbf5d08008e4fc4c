using System.Numerics;

namespace Curbside.Engine.Input;

/// <summary>
/// An input source driven by code: tests (and headless runs) set the pointer, keys, typed text, wheel, screen size
/// and dpi directly. Typed text and wheel movement are handed over once, at the next poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[KeyCount];
    private string _typed = "";
    private float _wheel;
    private Vector2 _screenSize = new(1280f, 720f);
    private float _dpi = 96f;

    private static int KeyCount
    {
        get
        {
            int max = 0;
            foreach (var key in Enum.GetValues<Key>())
            {
                max = Math.Max(max, (int)key);
            }

            return max + 1;
        }
    }

    public Vector2 PointerPosition { get; set; }

    public bool IsPointerDown { get; set; }

    public Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = value;
    }

    public float Dpi
    {
        get => _dpi;
        set => _dpi = value;
    }

    /// <summary>Wheel movement since the previous poll; reading it hands it over (the poll reads it once a frame).</summary>
    public float WheelDelta
    {
        get
        {
            float wheel = _wheel;
            _wheel = 0f;
            return wheel;
        }
    }

    public bool IsKeyDown(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    public string TakeTypedText()
    {
        string typed = _typed;
        _typed = "";
        return typed;
    }

    /// <summary>Moves the pointer and holds the touch down.</summary>
    public void Press(Vector2 position)
    {
        PointerPosition = position;
        IsPointerDown = true;
    }

    /// <summary>Lifts the touch, optionally after moving it.</summary>
    public void Release(Vector2? position = null)
    {
        if (position is { } at)
        {
            PointerPosition = at;
        }

        IsPointerDown = false;
    }

    public void MoveTo(Vector2 position) => PointerPosition = position;

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)_keys.Length)
        {
            _keys[(int)key] = down;
        }
    }

    /// <summary>Queues characters as if typed on a keyboard; they arrive at the next poll.</summary>
    public void Type(string text) => _typed += text ?? "";

    /// <summary>Queues wheel movement (positive: away from the user, scrolling up).</summary>
    public void Scroll(float amount) => _wheel += float.IsFinite(amount) ? amount : 0f;

    /// <summary>Lifts every key and the touch.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        IsPointerDown = false;
    }
}
