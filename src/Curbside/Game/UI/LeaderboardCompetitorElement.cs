using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>
/// One row of the league table. While it scrolls it moves down at a steady speed for a set time and wraps from below
/// the lower bound to the top, announcing each wrap so the frame can give it a new competitor. Heights are measured
/// upwards from the frame's centre (a UI rectangle's y grows downwards, so the row's anchored y is the negative).
/// </summary>
public sealed class LeaderboardCompetitorElement : Component
{
    [LevelValue]
    private UiText? _playerNameText;

    [LevelValue]
    private UiText? _playerPositionText;

    [LevelValue]
    private UiImage? _background;

    [LevelValue]
    private UiImage? _outerFrame;

    [LevelValue]
    private UiImage? _countryFlag;

    [LevelValue]
    private UiRect? _selfRectTransform;

    [LevelValue]
    private string _outerFrameForFirstPosition = string.Empty;

    [LevelValue]
    private string _outerFrameForNonFirstPosition = string.Empty;

    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private TweenHandle _countTween;
    private int _shownPosition = int.MinValue;
    // The count's ends and its steps, made once: a count makes no closure.
    private float _countFrom;
    private int _countTo;
    private Func<float>? _readCountStart;
    private Action<float>? _showCounted;
    private Action? _finishCount;

    /// <summary>Raised when the row wrapped from the bottom to the top.</summary>
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    public int Position { get; private set; }

    public bool IsPlayer { get; private set; }

    /// <summary>Whether the frame's mask clips this row (the player's row is drawn over the frame while it swells).</summary>
    public bool IsMasked { get; private set; } = true;

    public bool IsMoving => _isMoving;

    public UiImage? Background => _background;

    public string DisplayName => _playerNameText?.Text ?? string.Empty;

    public string PositionText => _playerPositionText?.Text ?? string.Empty;

    public string Flag => _countryFlag?.Sprite ?? string.Empty;

    /// <summary>Height above the frame's centre.</summary>
    public float Height
    {
        get => -(Rect?.AnchoredPosition.Y ?? -Transform.LocalPosition.Y);
        set
        {
            if (Rect is { } rect)
            {
                rect.AnchoredPosition = new Vector2(0f, -value);
            }
            else
            {
                Transform.LocalPosition = new Vector3(0f, -value, Transform.LocalPosition.Z);
            }
        }
    }

    private UiRect? Rect => _selfRectTransform ?? GetComponent<UiRect>();

    public void SetData(string name, int position, string flag)
    {
        if (_playerNameText != null)
        {
            _playerNameText.Text = name;
        }

        if (_countryFlag != null)
        {
            _countryFlag.Sprite = flag;
        }

        SetPosition(position);
    }

    public void SetIsPlayer(bool isPlayer) => IsPlayer = isPlayer;

    public void SetElementMask(bool masked) => IsMasked = masked;

    public void SetOuterFrame(bool isFirstPosition)
    {
        if (_outerFrame == null)
        {
            return;
        }

        _outerFrame.SceneObject.SetActive(IsPlayer);
        _outerFrame.Sprite = isFirstPosition ? _outerFrameForFirstPosition : _outerFrameForNonFirstPosition;
    }

    /// <summary>Counts the shown number to <paramref name="newPosition"/> over <paramref name="duration"/> seconds.</summary>
    public void UpdatePosition(int newPosition, float duration)
    {
        _countTween.Kill();
        _countFrom = Position;
        _countTo = newPosition;
        _countTween = Tween.To(_readCountStart ??= () => _countFrom, _showCounted ??= value => SetPosition((int)MathF.Round(value)), newPosition, duration)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(_finishCount ??= () => SetPosition(_countTo));
    }

    /// <summary>Moves the row down by <paramref name="moveAmount"/> over <paramref name="duration"/>, wrapping between the bounds.</summary>
    public void StartMoving(float moveAmount, float duration, float lowerBound, float upperBound)
    {
        _lowerBoundYAxisPosition = lowerBound;
        _upperBoundYAxisPosition = upperBound;
        _targetedMoveTime = duration;
        _moveSpeed = duration > 0f ? moveAmount / duration : 0f;
        _totalMoveTime = 0f;
        _isMoving = true;
        if (duration <= 0f)
        {
            Step(moveAmount);
            StopMoving();
        }
    }

    /// <summary>Back to the place the row had when it was created.</summary>
    public void Reset()
    {
        _countTween.Kill();
        StopMoving();
        if (Rect is { } rect)
        {
            rect.AnchoredPosition = _initialAnchorPosition;
        }
        else
        {
            Transform.LocalPosition = new Vector3(_initialAnchorPosition, Transform.LocalPosition.Z);
        }

        Transform.LocalScale = Vector3.One;
    }

    protected override void Create() =>
        _initialAnchorPosition = Rect?.AnchoredPosition ?? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    protected override void FrameUpdate()
    {
        if (!_isMoving)
        {
            return;
        }

        if (_totalMoveTime < _targetedMoveTime)
        {
            float step = MathF.Min(GameTime.DeltaTime, _targetedMoveTime - _totalMoveTime);
            _totalMoveTime += step;
            Step(_moveSpeed * step);
            return;
        }

        StopMoving();
    }

    private void Step(float distance)
    {
        float height = Height - distance;
        float cycle = _upperBoundYAxisPosition - _lowerBoundYAxisPosition;
        int guard = 0;
        while (cycle > 0f && height <= _lowerBoundYAxisPosition && guard++ < 64)
        {
            height += cycle;
            Height = height;
            SentToTop?.Invoke(this);
        }

        Height = height;
    }

    private void StopMoving()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        SetElementMask(true);
    }

    // The count tween reports many frames per number; the text is rebuilt only when the number changes.
    private void SetPosition(int position)
    {
        Position = position;
        if (_playerPositionText != null && position != _shownPosition)
        {
            _shownPosition = position;
            PopupControls.SetLine(_playerPositionText, "#", position, kilo: false, "");
        }
    }
}
