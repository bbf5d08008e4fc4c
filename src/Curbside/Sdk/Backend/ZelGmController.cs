namespace Curbside.Sdk.Backend;

/// <summary>The backend controller placed in the first scene; behaves exactly as its base.</summary>
public sealed class ZelGmController : ZelGmControllerBase
{
}
