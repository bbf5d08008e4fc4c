using System.Globalization;
using System.Text;
using Curbside.Foundation;

namespace Curbside.Bench;

/// <summary>How many copies each pool holds in all, taken at one moment and compared with a later one.</summary>
public sealed class PoolCensus
{
    private readonly Dictionary<ObjectData, int> _counts = [];

    public static PoolCensus Take()
    {
        var census = new PoolCensus();
        if (ObjectPooling.Instance is { } pooling)
        {
            foreach (ObjectData data in pooling.ObjectDatas)
            {
                census._counts[data] = data.All.Count;
            }
        }

        return census;
    }

    /// <summary>Each pool as "name all/made in advance", with "+n" where it grew since <paramref name="earlier"/>.</summary>
    public string Describe(PoolCensus? earlier = null)
    {
        var text = new StringBuilder();
        foreach ((ObjectData data, int all) in _counts)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            string path = data.ObjectPrefab?.Path ?? "?";
            text.Append(path[(path.LastIndexOf('/') + 1)..]).Append(' ').Append(all.ToString(CultureInfo.InvariantCulture))
                .Append('/').Append(data.Count.ToString(CultureInfo.InvariantCulture));
            if (earlier is not null && earlier._counts.TryGetValue(data, out int before) && all > before)
            {
                text.Append(" (+").Append((all - before).ToString(CultureInfo.InvariantCulture)).Append(')');
            }
        }

        return text.ToString();
    }
}
