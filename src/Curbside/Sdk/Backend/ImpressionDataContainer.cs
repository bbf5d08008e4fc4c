using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>The raw impression data as stored: one member "impressionDataList".</summary>
public sealed class ImpressionDataContainer : IJsonHooks
{
    [JsonField("impressionDataList")]
    private List<ImpressionData> _impressionDataList = [];

    public List<ImpressionData> ImpressionDataList => _impressionDataList;

    void IJsonHooks.BeforeWrite()
    {
    }

    void IJsonHooks.AfterRead() => _impressionDataList ??= [];
}
