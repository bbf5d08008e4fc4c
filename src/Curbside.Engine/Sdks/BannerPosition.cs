namespace Curbside.Engine.Sdks;

/// <summary>Where the banner strip sits on the screen.</summary>
public enum BannerPosition
{
    Top = 1,
    Bottom = 2,
}
