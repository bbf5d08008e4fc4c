using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>The session-data outbox, as stored and sent: one member "impressionDataList"; a text without it is empty.</summary>
public sealed class SentSessionDataContainer : IJsonHooks
{
    [JsonField("impressionDataList")]
    private List<SentSessionData> _impressionDataList = [];

    public List<SentSessionData> SentImpressionDataList => _impressionDataList;

    void IJsonHooks.BeforeWrite()
    {
    }

    void IJsonHooks.AfterRead() => _impressionDataList ??= [];
}
