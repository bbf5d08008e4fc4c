using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.UI;

/// <summary>
/// Turns world money objects (bills of a stack, gold, tip-jar money) into pooled HUD bills that fly from their place
/// on screen to the money counter, and shows the floating amount. The callers credit the money from the start
/// callback; the flight itself changes no money. At most <c>FrameChunkCount</c> bills appear per frame.
/// </summary>
public sealed class MovingDollarElement : Component
{
    public const float FlightDuration = 1f;

    [LevelValue("TargetTransform")]
    private Transform? _targetTransform;

    [LevelValue("MoneyImageTemplate")]
    private Template? _moneyImageTemplate;

    [LevelValue("MoneyTextTemplate")]
    private Template? _moneyTextTemplate;

    [LevelValue("FrameChunkCount")]
    private int _frameChunkCount = 10;

    private readonly List<MovingDollarImageElement> _movingDollarImages = [];
    private int _currentIndex;
    private Camera? _mainCam;

    /// <summary>The bills of the running flights, in list order.</summary>
    public IReadOnlyList<MovingDollarImageElement> MovingDollarImages => _movingDollarImages;

    /// <summary>
    /// Flies one bill per world object and shows the amount. <paramref name="onStart"/> runs exactly once: when the
    /// flight starts, or at once should the flight be killed before it started (a zone switch), so a credit made
    /// there is never lost.
    /// </summary>
    public void AnimateDollars(List<SceneObject> moneyObjects, int amount, Vector3 centerPos, Action? onStart, bool sendObjectsToPool)
    {
        _currentIndex = 0;
        var call = FlightCall.Rent(this, onStart);
        SequenceHandle sequence = Tween.Sequence();
        Camera? cam = MainCam;
        ObjectPooling? pooling = ObjectPooling.Instance;
        if (moneyObjects != null)
        {
            for (int i = 0; i < moneyObjects.Count; i++)
            {
                SceneObject worldGo = moneyObjects[i];
                MovingDollarImageElement? bill = SpawnBill(pooling);
                if (bill is null || SceneObject.IsAbsent(worldGo))
                {
                    if (bill != null)
                    {
                        bill.SceneObject.DestroyByPooling();
                    }

                    continue;
                }

                bill.SceneObject.SetActive(false);
                bill.WorldGo = worldGo;
                bill.CanUpdate = true;
                Tween.Kill(bill.Transform);
                _movingDollarImages.Add(bill);
                if (sendObjectsToPool)
                {
                    worldGo.DestroyByPooling();
                }
                else
                {
                    worldGo.SetActive(false);
                }

                if (cam != null)
                {
                    Vector3 screen = cam.WorldToScreen(centerPos);
                    bill.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
                }

                Vector3 target = _targetTransform?.Position ?? bill.Transform.Position;
                sequence.Join(Tween.Move(bill.Transform, target, FlightDuration)
                    .SetEase(Ease.InSine)
                    .SetDelay(0.001f)
                    .OnStart(bill.FlightStartAction)
                    .OnComplete(bill.LandAction));
            }
        }

        sequence
            .OnStart(call.StartAction)
            .OnComplete(call.CompleteAction)
            .OnKill(call.KillAction)
            .Play();

        AnimateAmountText(centerPos, amount);
    }

    /// <summary>Shows only the floating amount text at the screen point of <paramref name="centerPos"/>.</summary>
    public void AnimateAmountText(Vector3 centerPos, int amount)
    {
        if (_moneyTextTemplate is null || ObjectPooling.Instance is not { } pooling)
        {
            return;
        }

        SceneObject? text = TrySpawn(pooling, _moneyTextTemplate);
        if (text is null)
        {
            return;
        }

        if (text.GetComponent<MovingDollarTextElement>() is not { } element)
        {
            text.DestroyByPooling();
            return;
        }

        element.AnimateAmountText(centerPos, amount);
    }

    protected override void Create() => _mainCam = Camera.Main;

    protected override void FrameUpdate()
    {
        int count = _movingDollarImages.Count;
        if (count == 0)
        {
            return;
        }

        int end = Math.Min(_currentIndex + _frameChunkCount, count);
        for (int i = _currentIndex; i < end; i++)
        {
            _movingDollarImages[i].SceneObject.SetActive(true);
        }

        Camera? cam = MainCam;
        for (int i = 0; i < count; i++)
        {
            MovingDollarImageElement bill = _movingDollarImages[i];
            if (bill.CanUpdate)
            {
                bill.OnUpdate(cam);
            }
        }

        _currentIndex += _frameChunkCount;
    }

    private Camera? MainCam => _mainCam is { IsDestroyed: false, IsActiveAndEnabled: true } ? _mainCam : _mainCam = Camera.Main;

    private MovingDollarImageElement? SpawnBill(ObjectPooling? pooling)
    {
        if (_moneyImageTemplate is null || pooling is null)
        {
            return null;
        }

        SceneObject? copy = TrySpawn(pooling, _moneyImageTemplate);
        if (copy is null)
        {
            return null;
        }

        return copy.GetComponent<MovingDollarImageElement>() ?? copy.AddComponent<MovingDollarImageElement>();
    }

    private SceneObject? TrySpawn(ObjectPooling pooling, Template template)
    {
        try
        {
            return pooling.Spawn(template, Vector3.Zero, Quaternion.Identity, Transform);
        }
        catch (InvalidOperationException e)
        {
            // A missing pool skips the bill; the flight and its credit go on.
            EngineLog.Warning("Money flight: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// One flight's callbacks, made once per record: the caller's start callback runs once, whether the flight starts
    /// or is killed first. The kill callback comes last (after completion too), so the record goes back there.
    /// </summary>
    private sealed class FlightCall
    {
        private static readonly Stack<FlightCall> Pool = new();
        private MovingDollarElement _owner = null!;
        private Action? _onStart;

        static FlightCall() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private FlightCall()
        {
            StartAction = () =>
            {
                RunStart();
                HapticController.Instance?.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
            };
            CompleteAction = () =>
            {
                _owner._movingDollarImages.Clear();
                HapticController.Instance?.StopCustomEndlessHaptic();
            };
            KillAction = () =>
            {
                RunStart();
                _owner = null!;
                Pool.Push(this);
            };
        }

        public Action StartAction { get; }

        public Action CompleteAction { get; }

        public Action KillAction { get; }

        public static FlightCall Rent(MovingDollarElement owner, Action? onStart)
        {
            var call = Pool.Count > 0 ? Pool.Pop() : new FlightCall();
            call._owner = owner;
            call._onStart = onStart;
            return call;
        }

        private void RunStart()
        {
            Action? action = _onStart;
            _onStart = null;
            action?.Invoke();
        }
    }
}
