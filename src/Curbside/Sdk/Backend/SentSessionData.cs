using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>
/// One outbox entry: its key (player id, "_", Unix seconds of the server-corrected clock), the foreground seconds
/// it covers and the raw impression JSON of that moment, held as a string.
/// </summary>
public sealed class SentSessionData
{
    [JsonField("k")] private string _k = string.Empty;
    [JsonField("d")] private int _d;
    [JsonField("i")] private string _i = string.Empty;

    public SentSessionData()
    {
    }

    public SentSessionData(string key, int duration, string impressionData)
    {
        _k = key ?? string.Empty;
        _d = duration;
        _i = impressionData ?? string.Empty;
    }

    public string Key => _k;

    public int Duration => _d;

    public string ImpressionData => _i;
}
