using System.Text;
using Curbside.Engine.Templates;

namespace Curbside.Tests.Game.UI;

/// <summary>
/// The window bakes its font from the character list kept with the assets, so a text in the game's data must not use
/// a character the list lacks (it would show only after a hitch while the atlas is rebuilt).
/// </summary>
public sealed class FontCharacterListTests
{
    [Fact]
    public void Every_character_of_the_game_data_is_in_the_font_character_list()
    {
        string assets = TemplateLibrary.FindAssetsDirectory()!;
        var listed = new HashSet<int>();
        foreach (var rune in File.ReadAllText(Path.Combine(assets, "Fonts", "characters.txt"), Encoding.UTF8).EnumerateRunes())
        {
            listed.Add(rune.Value);
        }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories))
        {
            foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
            {
                if (rune.Value >= 32 && !Rune.IsControl(rune) && !listed.Contains(rune.Value))
                {
                    missing.Add(rune + " (U+" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + ") in " + Path.GetRelativePath(assets, file));
                }
            }
        }

        Assert.True(missing.Count == 0, "Add to assets/Fonts/characters.txt: " + string.Join(", ", missing));
    }
}
