using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>The current zone's upgrade record for the service areas, read without throwing: they poll it every frame.</summary>
internal static class ZoneDataLookup
{
    /// <summary>The current zone's record; none before the stats are loaded or for a zone the records do not reach.</summary>
    public static LevelData? Current()
    {
        if (!PlayerStats.IsInitialized)
        {
            return null;
        }

        var records = PlayerData.LevelDataDict;
        int index = PlayerData.CurrentZoneId - 1;
        return index >= 0 && index < records.Count ? records[index] : null;
    }
}
