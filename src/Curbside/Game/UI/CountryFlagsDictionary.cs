using Curbside.Foundation;

namespace Curbside.Game.UI;

/// <summary>Lower-case country code to flag sprite, stored as parallel key and value lists.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, string>
{
}
