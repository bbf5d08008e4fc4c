using System.Globalization;
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>The reply check every backend endpoint shares: a JSON object whose "ServerReturnCode" is 0.</summary>
public static class ZelGmHelper
{
    public const string ServerReturnCodeMember = "ServerReturnCode";

    private static readonly ZelLog Log = new("ZelGmHelper", DebugLevels.Info);

    public static bool GetServerResult(string? responseText, out Dictionary<string, object?>? result) =>
        GetServerResult(responseText, out result, out _);

    /// <summary>
    /// True when the text is a JSON object with "ServerReturnCode" 0. <paramref name="code"/> is the code read, -1 when
    /// the reply has none or it is not a whole number; <paramref name="result"/> is the object, or null when the text
    /// is not one.
    /// </summary>
    public static bool GetServerResult(string? responseText, out Dictionary<string, object?>? result, out int code)
    {
        code = -1;
        try
        {
            result = JsonTree.Parse(responseText ?? string.Empty) as Dictionary<string, object?>;
        }
        catch (JsonFormatException)
        {
            Log.Error("Response CAN NOT be parsed: " + ZelGm.Scrub(responseText));
            result = null;
            return false;
        }

        bool hasCode = result != null && result.TryGetValue(ServerReturnCodeMember, out _);
        object? member = hasCode ? result![ServerReturnCodeMember] : null;
        if (hasCode && RemoteSettingsText.TryToInt(member, out int parsed))
        {
            code = parsed;
            if (code == 0)
            {
                return true;
            }
        }

        string line = "Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture);
        if (hasCode)
        {
            line += " result[\"ServerReturnCode\"] = " + ZelGm.Scrub(RemoteSettingsText.Of(member));
        }

        Log.Error(line);
        return false;
    }
}
