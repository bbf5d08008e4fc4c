using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;

namespace Curbside.Game.UI;

/// <summary>The flag sprites of the league table by country code, with a default for unknown codes.</summary>
public sealed class CountryFlagsContainer
{
    [LevelValue]
    private string _defaultFlag = string.Empty;

    [LevelValue]
    private CountryFlagsDictionary _flags = new();

    public CountryFlagsDictionary Flags => _flags;

    public string DefaultFlag => _defaultFlag;

    /// <summary>The flag of a code (any case); an unknown code gives the default flag.</summary>
    public string GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            EngineLog.Error("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }

        return _flags.TryGetValue(countryCode.ToLowerInvariant(), out string? flag) ? flag : _defaultFlag;
    }

    /// <summary>A code drawn uniformly from the known ones; "nan" (the default flag) when none is known.</summary>
    public string GetRandomCountryCode()
    {
        int count = _flags.Count;
        if (count == 0)
        {
            return "nan";
        }

        // Walked through the dictionary's own enumerator: its key collection's would be boxed at every pick.
        int pick = GameRandom.Range(0, count);
        foreach (KeyValuePair<string, string> flag in _flags)
        {
            if (pick-- == 0)
            {
                return flag.Key;
            }
        }

        return "nan";
    }
}
