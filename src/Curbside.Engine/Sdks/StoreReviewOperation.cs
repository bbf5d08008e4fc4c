namespace Curbside.Engine.Sdks;

/// <summary>
/// An asynchronous store review call. Routines wait with <c>Wait.Until(() =&gt; op.IsDone)</c>; completion is
/// delivered on the main thread.
/// </summary>
public sealed class StoreReviewOperation
{
    public bool IsDone { get; private set; }

    public StoreReviewError Error { get; private set; }

    /// <summary>The review info of a successful request; null for launches and failures.</summary>
    public StoreReviewInfo? Info { get; private set; }

    internal void Complete(StoreReviewError error, StoreReviewInfo? info)
    {
        Error = error;
        Info = error == StoreReviewError.None ? info : null;
        IsDone = true;
    }
}
