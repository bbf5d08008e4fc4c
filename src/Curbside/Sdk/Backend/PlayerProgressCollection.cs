namespace Curbside.Sdk.Backend;

/// <summary>The shape progress records are written in for sending: one member holding the list.</summary>
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = [];
}
