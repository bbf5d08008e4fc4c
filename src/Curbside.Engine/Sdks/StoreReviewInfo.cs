namespace Curbside.Engine.Sdks;

/// <summary>The permission to show one review prompt, handed out by a review-info request.</summary>
public sealed class StoreReviewInfo
{
    internal StoreReviewInfo(int serial) => Serial = serial;

    public int Serial { get; }

    /// <summary>A launch has used this info; it cannot be used again.</summary>
    public bool IsUsed { get; internal set; }
}
