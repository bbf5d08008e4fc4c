namespace Curbside.Navigation;

/// <summary>Where a registered popup enters the wait list.</summary>
public enum NavigationType : byte
{
    /// <summary>At the back.</summary>
    Queue = 0,

    /// <summary>At the front, ahead of every waiting entry.</summary>
    Stack = 1,
}
