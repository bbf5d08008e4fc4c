using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Text placed in the world. A billboard always faces the screen; otherwise the text lies in the object's local XY
/// plane facing along the object's forward (+Z), so it reads right for a camera looking along −Z.
/// </summary>
public sealed class WorldText : Component
{
    private RenderSystem? _system;

    internal int ListIndex = -1;

    private Vector3[] _letterOffsets = [];
    private bool _letterOffsetsSet;

    private string _text = "";
    private NumberText? _number;
    private bool _showsNumber;

    /// <summary>The text shown; while a number is shown, its digits (a string made when asked for).</summary>
    [LevelValue]
    public string Text
    {
        get => _showsNumber ? _number!.ToString() : _text;
        set
        {
            _text = value ?? "";
            _showsNumber = false;
        }
    }

    /// <summary>The characters drawn: a shown number's digits from their own buffer, or else <see cref="Text"/>.</summary>
    public ReadOnlySpan<char> ShownText => _showsNumber ? _number!.Span : _text;

    /// <summary>Whether the text shows a number given to <see cref="SetNumber"/> (until <see cref="Text"/> is set).</summary>
    public bool ShowsNumber => _showsNumber;

    [LevelValue]
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units.</summary>
    [LevelValue]
    public float Size { get; set; } = 1f;

    [LevelValue]
    public bool Billboard { get; set; } = true;

    /// <summary>Centre of the text in the object's local space.</summary>
    [LevelValue]
    public Vector3 Offset { get; set; }

    public Vector3 WorldCenter => Transform.TransformPoint(Offset);

    /// <summary>Whether some letter has its own offset; the renderer then places the letters one by one.</summary>
    public bool HasLetterOffsets => _letterOffsetsSet;

    /// <summary>
    /// The extra offset of the letter at <paramref name="index"/> (counting every character but line breaks), in the
    /// same units and axes as <see cref="Offset"/>; zero for a letter never given one.
    /// </summary>
    public Vector3 GetLetterOffset(int index) => (uint)index < (uint)_letterOffsets.Length ? _letterOffsets[index] : Vector3.Zero;

    /// <summary>Moves one letter away from its place in the line (a hop, a wave) without touching the others.</summary>
    public void SetLetterOffset(int index, Vector3 offset)
    {
        if (index < 0)
        {
            return;
        }

        if (index >= _letterOffsets.Length)
        {
            if (offset == Vector3.Zero)
            {
                return;
            }

            Array.Resize(ref _letterOffsets, Math.Max(index + 1, _letterOffsets.Length * 2));
        }

        _letterOffsets[index] = offset;
        _letterOffsetsSet |= offset != Vector3.Zero;
    }

    /// <summary>Shows <paramref name="number"/>'s invariant digits, written into the text's own buffer rather than a new string.</summary>
    public void SetNumber(int number)
    {
        (_number ??= new NumberText()).Set(number);
        _showsNumber = true;
    }

    /// <summary>Makes the buffer <see cref="SetNumber"/> writes into now, so the first number shown in play allocates nothing.</summary>
    public void ReserveNumber() => _number ??= new NumberText();

    /// <summary>Puts every letter back in its place.</summary>
    public void ClearLetterOffsets()
    {
        Array.Clear(_letterOffsets);
        _letterOffsetsSet = false;
    }

    protected internal override void OnEnabled()
    {
        _system = SceneObject.World.Host.GetService<RenderSystem>();
        _system.AddText(this);
    }

    protected internal override void OnDisabled() => _system?.RemoveText(this);
}
