namespace Curbside.Sdk.Backend;

/// <summary>The shape of a session-data reply's key list; declared for the protocol, read by nothing.</summary>
public sealed class UpdateSessionResponseDTO
{
    public List<string> Keys = [];
}
