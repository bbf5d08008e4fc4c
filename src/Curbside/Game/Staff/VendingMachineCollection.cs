using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Curbside.Game.Staff;

/// <summary>
/// Every vending machine's levels, keyed by the machine type's number; stored as one compact JSON text:
/// <c>{"VendingMachineDatas":{"0":{"VendingMachineType":0,"StockLevel":1,"SpeedLevel":1},...}}</c>.
/// </summary>
public sealed class VendingMachineCollection
{
    public const int MaxStockLevel = 10;
    public const int MaxSpeedLevel = 5;

    public Dictionary<int, VendingMachineData> VendingMachineDatas = [];

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("VendingMachineDatas");
            foreach (var (key, data) in VendingMachineDatas)
            {
                writer.WriteStartObject(key.ToString(CultureInfo.InvariantCulture));
                writer.WriteNumber("VendingMachineType", (int)data.VendingMachineType);
                writer.WriteNumber("StockLevel", data.StockLevel);
                writer.WriteNumber("SpeedLevel", data.SpeedLevel);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a stored text. False when it is not a collection at all; entries that cannot be read (an unknown
    /// machine, levels that are not whole numbers) are left out, and levels are kept inside what the upgrade lines
    /// can reach, so a damaged text never gives a machine no capacity or a runaway one.
    /// </summary>
    public static bool TryParse(string? text, out VendingMachineCollection collection) => TryParse(text, out collection, out _);

    /// <summary>As <see cref="TryParse(string?, out VendingMachineCollection)"/>; <paramref name="repaired"/> tells that an entry was left out or brought into range.</summary>
    public static bool TryParse(string? text, out VendingMachineCollection collection, out bool repaired)
    {
        repaired = false;
        collection = new VendingMachineCollection();
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("VendingMachineDatas", out var datas)
                || datas.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var member in datas.EnumerateObject())
            {
                if (!int.TryParse(member.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int key)
                    || !Enum.IsDefined((VendingMachineType)key) || member.Value.ValueKind != JsonValueKind.Object)
                {
                    repaired = true;
                    continue;
                }

                if (!TryReadLevel(member.Value, "StockLevel", out int stock) || !TryReadLevel(member.Value, "SpeedLevel", out int speed))
                {
                    repaired = true;
                    continue;
                }

                repaired |= stock is < 1 or > MaxStockLevel || speed is < 1 or > MaxSpeedLevel;

                // The key names the machine; a type member that disagrees with it cannot be trusted.
                collection.VendingMachineDatas[key] = new VendingMachineData((VendingMachineType)key,
                    Math.Clamp(stock, 1, MaxStockLevel), Math.Clamp(speed, 1, MaxSpeedLevel));
            }

            return true;
        }
        catch (JsonException)
        {
            collection = new VendingMachineCollection();
            return false;
        }
    }

    private static bool TryReadLevel(JsonElement record, string name, out int level)
    {
        level = 0;
        return record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out level);
    }
}
