using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Game.Core;

/// <summary>
/// Paying money onto the player's money tail: whether the tail can take bills now, and one bill's hop onto it after
/// a short random start so that a handful of bills streams rather than jumps as one.
/// </summary>
public static class MoneyTailPayout
{
    /// <summary>The longest random wait before a bill sets off.</summary>
    public const float MaxStartDelay = 0.3f;

    /// <summary>The jump power of a bill's hop onto the tail.</summary>
    public const float JumpPower = 3f;

    /// <summary>
    /// The tail and the pool to pay through, when the tail is switched on, built and in the scene and bills of
    /// <paramref name="billTemplate"/> are pooled. <paramref name="cachedTail"/> keeps the found tail for next time.
    /// </summary>
    public static bool TryGetTail(World world, ref TailStackBehaviour? cachedTail, Template? billTemplate, out TailStackBehaviour tail, out ObjectPooling pooling)
    {
        tail = null!;
        pooling = null!;
        if (!TailStackBehaviour.InitializeCompleted || !GameConfig.TailMoneyStackEnabled)
        {
            return false;
        }

        cachedTail ??= world.FindFirst<TailStackBehaviour>();
        if (cachedTail is null || billTemplate is null || ObjectPooling.Instance is not { } pools || pools.GetPool(billTemplate) is null)
        {
            return false;
        }

        tail = cachedTail;
        pooling = pools;
        return true;
    }

    /// <summary>
    /// Sends <paramref name="bill"/> onto <paramref name="tail"/> after a random start; <paramref name="onLanded"/> runs
    /// when it lands, <paramref name="onLost"/> instead when the bill or the tail is gone before it could set off.
    /// </summary>
    public static void Send(Transform bill, TailStackBehaviour tail, Action onLanded, Action? onLost = null) =>
        CoroutineController.DoAfterGivenTime(GameRandom.Range(0f, MaxStartDelay), TailHop.Rent(bill, tail, JumpPower, onLanded, onLost).Run);
}
