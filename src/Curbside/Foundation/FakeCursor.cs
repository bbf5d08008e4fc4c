using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>
/// A pointer image that follows the mouse, for recordings: K and L step through the images, Space swaps between
/// it and the system pointer. Whether the system pointer should show is published for the window to honour.
/// </summary>
public sealed class FakeCursor : Component
{
    [LevelValue("Cursors")]
    private List<SceneObject> _cursors = [];

    [LevelValue("CurrentCursor")]
    public int CurrentCursor;

    private bool _enabled;

    static FakeCursor() => EngineStatics.RegisterReset(static () => SystemPointerVisible = true);

    /// <summary>Whether the window should show its own pointer.</summary>
    public static bool SystemPointerVisible { get; private set; } = true;

    /// <summary>Sets the pointer images in code (tests, tools) before the component is enabled.</summary>
    public void Configure(List<SceneObject> cursors) => _cursors = cursors ?? [];

    protected override void OnEnabled()
    {
        SystemPointerVisible = false;
        ShowOnly(CurrentCursor);
        _enabled = true;
    }

    protected override void OnDisabled() => SystemPointerVisible = true;

    protected override void FrameUpdate()
    {
        Vector2 pointer = Input.PointerPosition;
        Transform.Position = new Vector3(pointer.X, pointer.Y, Transform.Position.Z);
        if (_cursors.Count == 0)
        {
            return;
        }

        if (Input.WasKeyPressed(Key.K))
        {
            CurrentCursor = CurrentCursor <= 0 ? _cursors.Count - 1 : CurrentCursor - 1;
            ShowOnly(CurrentCursor);
        }
        else if (Input.WasKeyPressed(Key.L))
        {
            CurrentCursor = CurrentCursor >= _cursors.Count - 1 ? 0 : CurrentCursor + 1;
            ShowOnly(CurrentCursor);
        }
        else if (Input.WasKeyPressed(Key.Space))
        {
            SystemPointerVisible = _enabled;
            SetShown(CurrentCursor, !_enabled);
            _enabled = !_enabled;
        }
    }

    private void ShowOnly(int index)
    {
        for (int i = 0; i < _cursors.Count; i++)
        {
            SetShown(i, false);
        }

        SetShown(index, true);
    }

    private void SetShown(int index, bool shown)
    {
        if (index >= 0 && index < _cursors.Count && !SceneObject.IsAbsent(_cursors[index]))
        {
            _cursors[index].SetActive(shown);
        }
    }
}
