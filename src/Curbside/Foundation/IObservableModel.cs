namespace Curbside.Foundation;

/// <summary>A value object that announces a change of any of its persisted fields.</summary>
public interface IObservableModel
{
    event Action PropertyChanged;
}
