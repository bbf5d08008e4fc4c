namespace Curbside.Engine.Sdks;

/// <summary>Errors of the store review service.</summary>
public enum StoreReviewError
{
    None = 0,
    NoConnection = 1,
    StoreNotFound = 2,
    InvalidRequest = 3,
    InternalError = 4,
}
