namespace Curbside.Game.Core;

/// <summary>Something that wears a colour mark: a customer's car and its owners.</summary>
public interface IMarkable
{
    void SetMark(MarkData markData);
}
