/*
 * Turns the list of zone records into JSON text in two stages: a JSON writer fills a byte buffer
 * with UTF-8, then the bytes are decoded into a char array and a span over that array is returned.
 * Write drives the pass and hands each list entry to WriteRecord, which sends the map fields
 * through WriteMap and WriteKey. Both buffers and the JSON writer are shared by successive calls,
 * so calls must not overlap, and a caller must use or copy the returned span before calling again.
 * Cleanup ends each pass, even after an exception, so the next one starts empty.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Curbside.Engine.Json;

namespace Curbside.Persistence;

/// <summary>
/// Writes the per-zone records as the text <see cref="JsonRecord.Serialize"/> makes of them, member by member in
/// their declared order, into buffers it keeps: the save pass rebuilds the text every 15 s, and this way it boxes
/// nothing and makes no string. A member added to <see cref="LevelData"/> is written here too (a test compares the
/// two writers on every member).
/// </summary>
internal sealed class LevelDataWriter
{
    /// <summary>
    /// These names are escaped and encoded once, when the type is initialised, so a pass only
    /// copies them. Since nameof ties each one to its LevelData field, renaming a field also
    /// changes the key written to the save.
    /// </summary>
    private static readonly JsonEncodedText MoneyStackAmount = JsonEncodedText.Encode(nameof(LevelData.MoneyStackAmount));
    private static readonly JsonEncodedText CollectingMoneyStackAmount = JsonEncodedText.Encode(nameof(LevelData.CollectingMoneyStackAmount));
    private static readonly JsonEncodedText TipBoxMoneyAmount = JsonEncodedText.Encode(nameof(LevelData.TipBoxMoneyAmount));
    private static readonly JsonEncodedText CollectingTipBoxMoneyAmount = JsonEncodedText.Encode(nameof(LevelData.CollectingTipBoxMoneyAmount));
    private static readonly JsonEncodedText IsCashierPurchased = JsonEncodedText.Encode(nameof(LevelData.IsCashierPurchased));
    private static readonly JsonEncodedText IsValetPurchased = JsonEncodedText.Encode(nameof(LevelData.IsValetPurchased));
    private static readonly JsonEncodedText ValetWatchedRewardedAmount = JsonEncodedText.Encode(nameof(LevelData.ValetWatchedRewardedAmount));
    private static readonly JsonEncodedText IsManagerPurchased = JsonEncodedText.Encode(nameof(LevelData.IsManagerPurchased));
    private static readonly JsonEncodedText NameYourBusinessCompleted = JsonEncodedText.Encode(nameof(LevelData.NameYourBusinessCompleted));
    private static readonly JsonEncodedText BusinessName = JsonEncodedText.Encode(nameof(LevelData.BusinessName));
    private static readonly JsonEncodedText IsThisFirstLaunch = JsonEncodedText.Encode(nameof(LevelData.IsThisFirstLaunch));
    private static readonly JsonEncodedText ValetSpeedLevel = JsonEncodedText.Encode(nameof(LevelData.ValetSpeedLevel));
    private static readonly JsonEncodedText ValetDriveSkillLevel = JsonEncodedText.Encode(nameof(LevelData.ValetDriveSkillLevel));
    private static readonly JsonEncodedText ValetTipLevel = JsonEncodedText.Encode(nameof(LevelData.ValetTipLevel));
    private static readonly JsonEncodedText VendingMachineStockLevel = JsonEncodedText.Encode(nameof(LevelData.VendingMachineStockLevel));
    private static readonly JsonEncodedText VendingMachineSpeedLevel = JsonEncodedText.Encode(nameof(LevelData.VendingMachineSpeedLevel));
    private static readonly JsonEncodedText ManagerSpeedLevel = JsonEncodedText.Encode(nameof(LevelData.ManagerSpeedLevel));
    private static readonly JsonEncodedText ManagerAuthorityLevel = JsonEncodedText.Encode(nameof(LevelData.ManagerAuthorityLevel));
    private static readonly JsonEncodedText RepairTotalTimeLevel = JsonEncodedText.Encode(nameof(LevelData.RepairTotalTimeLevel));
    private static readonly JsonEncodedText RepairTimeSpeedLevel = JsonEncodedText.Encode(nameof(LevelData.RepairTimeSpeedLevel));
    private static readonly JsonEncodedText WheelRepairSpeedLevel = JsonEncodedText.Encode(nameof(LevelData.WheelRepairSpeedLevel));

    // Kept above this size, the buffers would hold on to the memory of one unusually large text for good.
    private const int MaxKeptBuffer = 1 << 20;

    /// <summary>
    /// Not readonly, because Write swaps in a new buffer after an oversized text; the JSON writer
    /// must then be pointed at the new one.
    /// </summary>
    private ArrayBufferWriter<byte> _bytes = new(4096);
    /// <summary>
    /// Made by the first Write that gets a list and reused from then on; each pass leaves it reset
    /// onto the current _bytes.
    /// </summary>
    private Utf8JsonWriter? _writer;
    /// <summary>
    /// Backs the span that Write returns, so a later call can overwrite text that a caller still
    /// holds.
    /// </summary>
    private char[] _chars = new char[4096];

    /// <summary>The records' text; valid until the next write.</summary>
    public ReadOnlySpan<char> Write(List<LevelData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        Utf8JsonWriter writer = _writer ??= JsonRecord.CreateWriter(_bytes);
        try
        {
            writer.WriteStartArray();
            foreach (LevelData record in records)
            {
                WriteRecord(writer, record);
            }

            writer.WriteEndArray();
            // The writer holds bytes back until it is flushed; without this, WrittenSpan could
            // miss the end of the text.
            writer.Flush();
            ReadOnlySpan<byte> utf8 = _bytes.WrittenSpan;
            // An upper bound worked out from the byte count alone, which saves a counting pass
            // over the text. For UTF-8 it is one more than the bytes: 4096 bytes ask for 4097
            // chars.
            int most = Encoding.UTF8.GetMaxCharCount(utf8.Length);
            if (_chars.Length < most)
            {
                // At least doubling keeps a slowly growing text from forcing a new array on each
                // pass: 4097 needed against 4096 held gives 8192. The old contents are not copied,
                // as decoding fills the array from its start.
                _chars = new char[Math.Max(most, _chars.Length * 2)];
            }

            // The array is usually longer than the text, so the span is cut to the decoded length;
            // leftovers of an earlier, longer text stay outside it.
            int length = Encoding.UTF8.GetChars(utf8, _chars);
            return _chars.AsSpan(0, length);
        }
        finally
        {
            // This runs once the span has been made, and also when writing a record throws. The
            // limit is 1,048,576, counted in bytes here and in chars for _chars below.
            if (_bytes.Capacity > MaxKeptBuffer)
            {
                _bytes = new ArrayBufferWriter<byte>(4096);
                writer.Reset(_bytes);
            }
            else
            {
                // Sets only the count back and keeps the memory for the next pass. The writer
                // needs its own reset because it still tracks the nesting of the last array,
                // finished or not.
                _bytes.ResetWrittenCount();
                writer.Reset(_bytes);
            }

            if (_chars.Length > MaxKeptBuffer)
            {
                // The text handed out stays readable until the next write, which finds a fresh buffer.
                _chars = new char[4096];
            }
        }
    }

    private static void WriteRecord(Utf8JsonWriter writer, LevelData? record)
    {
        if (record is null)
        {
            // A null entry keeps its place in the array, so the records after it do not move to
            // another index.
            writer.WriteNullValue();
            return;
        }

        ((IJsonHooks)record).BeforeWrite();
        writer.WriteStartObject();
        WriteMap(writer, MoneyStackAmount, record.MoneyStackAmount);
        WriteMap(writer, CollectingMoneyStackAmount, record.CollectingMoneyStackAmount);
        writer.WriteNumber(TipBoxMoneyAmount, record.TipBoxMoneyAmount);
        writer.WriteNumber(CollectingTipBoxMoneyAmount, record.CollectingTipBoxMoneyAmount);
        WriteMap(writer, IsCashierPurchased, record.IsCashierPurchased);
        WriteMap(writer, IsValetPurchased, record.IsValetPurchased);
        WriteMap(writer, ValetWatchedRewardedAmount, record.ValetWatchedRewardedAmount);
        writer.WriteBoolean(IsManagerPurchased, record.IsManagerPurchased);
        writer.WriteBoolean(NameYourBusinessCompleted, record.NameYourBusinessCompleted);
        // A null name is stored as null, and LevelData puts the default name in its place after
        // reading.
        if (record.BusinessName is null)
        {
            writer.WriteNull(BusinessName);
        }
        else
        {
            writer.WriteString(BusinessName, record.BusinessName);
        }

        writer.WriteBoolean(IsThisFirstLaunch, record.IsThisFirstLaunch);
        writer.WriteNumber(ValetSpeedLevel, record.ValetSpeedLevel);
        writer.WriteNumber(ValetDriveSkillLevel, record.ValetDriveSkillLevel);
        writer.WriteNumber(ValetTipLevel, record.ValetTipLevel);
        WriteMap(writer, VendingMachineStockLevel, record.VendingMachineStockLevel);
        WriteMap(writer, VendingMachineSpeedLevel, record.VendingMachineSpeedLevel);
        writer.WriteNumber(ManagerSpeedLevel, record.ManagerSpeedLevel);
        writer.WriteNumber(ManagerAuthorityLevel, record.ManagerAuthorityLevel);
        writer.WriteNumber(RepairTotalTimeLevel, record.RepairTotalTimeLevel);
        writer.WriteNumber(RepairTimeSpeedLevel, record.RepairTimeSpeedLevel);
        writer.WriteNumber(WheelRepairSpeedLevel, record.WheelRepairSpeedLevel);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Separate overloads for int and bool values let each value go straight to a typed writer
    /// call, without boxing. The default money map comes out as {"1":0,"2":0}.
    /// </summary>
    private static void WriteMap(Utf8JsonWriter writer, JsonEncodedText name, Dictionary<int, int>? map)
    {
        writer.WritePropertyName(name);
        if (map is null)
        {
            // Null differs from an empty map in the text, but LevelData's AfterRead turns it back
            // into a usable map: stacks 1 and 2 at 0 for the money maps, an empty one for the
            // others.
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        foreach (KeyValuePair<int, int> entry in map)
        {
            WriteKey(writer, entry.Key);
            writer.WriteNumberValue(entry.Value);
        }

        writer.WriteEndObject();
    }

    private static void WriteMap(Utf8JsonWriter writer, JsonEncodedText name, Dictionary<int, bool>? map)
    {
        writer.WritePropertyName(name);
        if (map is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        foreach (KeyValuePair<int, bool> entry in map)
        {
            WriteKey(writer, entry.Key);
            writer.WriteBooleanValue(entry.Value);
        }

        writer.WriteEndObject();
    }

    // A map's integer key is a property name in invariant digits.
    private static void WriteKey(Utf8JsonWriter writer, int key)
    {
        // The longest int, -2147483648, takes 11 bytes, so 16 hold any key and TryFormat cannot
        // run out of room.
        Span<byte> digits = stackalloc byte[16];
        key.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        writer.WritePropertyName(digits[..written]);
    }
}
