namespace Curbside.Navigation;

public class PanelParams : ContentParams
{
    public PanelParams(string contentType) : base(contentType)
    {
    }

    /// <summary>A member-wise copy of the same dynamic type; referenced objects and callbacks are shared.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
