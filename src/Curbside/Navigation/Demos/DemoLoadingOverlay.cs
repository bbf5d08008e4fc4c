namespace Curbside.Navigation.Demos;

/// <summary>The demonstration's "LoadingOverlay", shown while an asynchronous popup prepares its content.</summary>
public sealed class DemoLoadingOverlay : MyOverlay
{
}
