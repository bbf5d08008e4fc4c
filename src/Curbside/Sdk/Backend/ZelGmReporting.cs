/*
 * Each report is a coroutine with the same path: check the preconditions, build a form with the
 * player id, post it, wait, then judge the reply. Payment and push token wait for the handshake
 * before their routine starts; attribution and A/B test do not wait, and only log an error when
 * called too early. Flags in ZelGmConfig record what the server has accepted, so attribution and
 * push token are not sent again after a success. The advertising id is not sent by a caller but by
 * two events, its arrival and the user's answer to the tracking prompt.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Json;
using Curbside.Engine.Net;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Sends the player-level facts the backend wants besides the handshake: purchases, attribution data, the push
/// token, the A/B test group and the advertising id; and hands ad views, impressions and revenue to the session
/// reporter it owns. Attribution, push token and advertising id are retried every 10 s of real time; payment and
/// A/B test report once to their callback.
/// </summary>
public sealed class ZelGmReporting
{
    private const string NotInitialized = "Zelkor GM is NOT initialized yet!";

    /// <summary>
    /// Static because the public property is static; the constructor clears it, so a new instance
    /// does not show the reply of an earlier one.
    /// </summary>
    private static Dictionary<string, object?>? _appsFlyerAttributionParameters;

    private readonly ZelLog _log = new("ZelGm", DebugLevels.Debug);
    private readonly ZelGmSessionReporting _zelGmSessionReporting;
    /// <summary>
    /// Holds the payment routine started last and is not cleared when that ends, which is why
    /// IsPaymentInProgress also asks whether it is still running.
    /// </summary>
    private IEnumerator? _paymentRoutine;

    public ZelGmReporting()
    {
        _appsFlyerAttributionParameters = null;
        ZelGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Listening makes sense only while the user has not answered; once the status is settled
        // there is no answer left to wait for.
        if (ZelGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            ZelGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        _zelGmSessionReporting = new ZelGmSessionReporting();
    }

    public ZelGmSessionReporting SessionReporting => _zelGmSessionReporting;

    /// <summary>The parsed reply of the last attribution request.</summary>
    public static IReadOnlyDictionary<string, object?>? AppsFlyerAttributionParameters => _appsFlyerAttributionParameters;

    public bool IsPaymentInProgress => _paymentRoutine != null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    public void SaveAdWatched(ImpressionData impressionData) => _zelGmSessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => _zelGmSessionReporting.SaveAdWatched(adFormat);

    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat) => _zelGmSessionReporting.UpdateEstimatedAdRevenue(revenue, adFormat);

    /// <summary>Reports a purchase once the handshake has succeeded; the callback gets the outcome and the reply.</summary>
    public void Payment(
        bool isSubscription,
        string? receipt,
        bool userInitiated,
        decimal? price,
        string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        ZelGm.DoAfterInitialized(() =>
        {
            // Checked inside the deferred action, so even for an empty receipt the callback comes
            // only after the handshake.
            if (string.IsNullOrEmpty(receipt))
            {
                _log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }

            _log.Debug("Payment is started");
            // The routine is kept before it is started, so IsPaymentInProgress can follow it from
            // its first step.
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            _paymentRoutine.StartCoroutine();
        });
    }

    /// <summary>
    /// Also the target of the retry, so each attempt runs all the checks again with the conversion
    /// data of that moment.
    /// </summary>
    public void UpdatePlayerAttribution() => AttributionRoutine().StartCoroutine();

    /// <summary>Sends the push token once the handshake has succeeded. The token is logged masked only.</summary>
    public void UpdatePushToken(string? pushToken, string? pushUserId)
    {
        _log.Debug("UpdatePushToken: token " + MaskToken(pushToken) + ", push user id " + pushUserId);
        ZelGm.DoAfterInitialized(() => PushRoutine(pushToken, pushUserId).StartCoroutine());
    }

    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        AbTestRoutine(abTestId, abTestGroup, callback).StartCoroutine();

    /// <summary>A token as safe to log: its length and last four characters.</summary>
    internal static string MaskToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return "(empty)";
        }

        // A token of four characters or fewer shows no tail, since the tail would be the whole
        // token: "abcdefgh" gives "(8 chars, ...efgh)" and "abcd" gives "(4 chars, ...)".
        string tail = token.Length > 4 ? token[^4..] : string.Empty;
        return "(" + token.Length.ToString(CultureInfo.InvariantCulture) + " chars, ..." + tail + ")";
    }

    /// <summary>
    /// Needs both HTTP 200 and a reply that GetServerResult accepts. With another status the text
    /// is not read at all, and reply stays null.
    /// </summary>
    private static bool Succeeded(FormRequest request, out Dictionary<string, object?>? reply)
    {
        reply = null;
        return request.ResponseCode == 200 && ZelGmHelper.GetServerResult(request.Text, out reply);
    }

    /// <summary>
    /// The routines check IsInitialized before they call this, so the player id is read only after
    /// the handshake.
    /// </summary>
    private static WebForm FormWithPlayer()
    {
        WebForm form = ZelGm.CreateRequest();
        form.Add("playerId", ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        return form;
    }

    /// <summary>
    /// Runs the given action once after the interval. The actions go back through the starting
    /// methods, so a retry that fails plans the next one itself.
    /// </summary>
    private static void Retry(Action action) => CoroutineController.DoAfterGivenTime(ZelGm.RetryInterval, action);

    private void OnAdvertisingIdReceived()
    {
        ZelGmControllerBase.DoAfterInitialized(() =>
        {
            if (ZelGm.Config?.IsFirstSession == true)
            {
                // Passing false respects IsAdvertisingIdUpdated, so an id that was already
                // accepted is not sent again.
                UpdatePlayerAdvertisingId(false);
            }
            else
            {
                _log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // The first answer ends the subscription whatever it is; a refusal sends nothing.
        ZelGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            // Passing true ignores IsAdvertisingIdUpdated, so the id is sent after consent even if
            // one was accepted before.
            UpdatePlayerAdvertisingId(true);
        }
    }

    private void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        AdvertisingIdRoutine(skipAdvertisingIdUpdated).StartCoroutine();

    private IEnumerator PaymentRoutine(
        bool isSubscription,
        string receipt,
        bool userInitiated,
        decimal? price,
        string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!ZelGm.IsInitialized)
        {
            _log.Error(NotInitialized);
            yield break;
        }

        WebForm form = FormWithPlayer();
        form.Add("isSubscription", isSubscription ? "1" : "0");
        form.Add("receipt", receipt);
        // A price or currency that is null is left out of the form, while a price of 0 is sent as
        // "0". The invariant culture keeps the decimal point: 12.50 goes out as "12.50" on every
        // device.
        if (price is decimal amount)
        {
            form.Add("price", amount.ToString(CultureInfo.InvariantCulture));
        }

        if (currency != null)
        {
            form.Add("currency", currency);
        }

        form.Add("userInitiated", userInitiated ? "1" : "0");
        FormRequest request = ZelGm.Post("/payment", form, 0f);
        yield return ZelGm.UntilDone(request);

        // Payments are not repeated from here: the callback learns of the failure, and a new
        // attempt is up to the caller.
        if (request.ResponseCode != 200)
        {
            _log.Error(ZelGm.RejectionText("Payment", request));
            callback?.Invoke(false, null);
            yield break;
        }

        // With status 200 the reply still decides. A refusal hands the parsed reply to the
        // callback, so the caller can tell it from a failed request, which gives null.
        if (ZelGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? reply))
        {
            callback?.Invoke(true, reply);
            _log.Info("Payment APPROVED!");
        }
        else
        {
            callback?.Invoke(false, reply);
        }
    }

    private IEnumerator AttributionRoutine()
    {
        ZelGmConfig? config = ZelGm.Config;
        if (!ZelGm.IsInitialized || config is null)
        {
            _log.Error(NotInitialized);
            yield break;
        }

        string? conversionData = config.ConversionData;
        // Ends without a retry, so UpdatePlayerAttribution has to be called again once the
        // conversion data is there.
        if (string.IsNullOrEmpty(conversionData))
        {
            _log.Error("Conversion Data is EMPTY!");
            yield break;
        }

        if (config.IsAttributionUpdated)
        {
            _log.Error("Player Attribution data is ALREADY updated!");
            yield break;
        }

        WebForm form = FormWithPlayer();
        form.Add("conversionData", conversionData);
        FormRequest request = ZelGm.Post("/updatePlayerAppsFlyerAttributes", form, ZelGm.RequestTimeout);
        yield return ZelGm.UntilDone(request);

        if (request.ResponseCode == 200)
        {
            // Set for any reply with status 200, before the check below, so the public property
            // can also show a reply that is then refused and retried. A text that is no JSON
            // object sets it to null.
            _appsFlyerAttributionParameters = ParseObject(request.Text);
        }

        if (!Succeeded(request, out Dictionary<string, object?>? reply) || reply is null)
        {
            _log.Error(ZelGm.FailureText("UpdatePlayerAppsFlyerAttribution", request));
            Retry(UpdatePlayerAttribution);
            yield break;
        }

        // Set only after an accepted reply. From here on the check above stops further calls, and
        // a retry still pending from an earlier call ends there too.
        config.IsAttributionUpdated = true;
        StoreReference(reply, "refSource", value => config.RefSource = value);
        StoreReference(reply, "refCampaign", value => config.RefCampaign = value);
        StoreReference(reply, "refAdGroup", value => config.RefAdGroup = value);
        StoreReference(reply, "refCreative", value => config.RefCreative = value);
        _log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "Player Attribution data is updated successfully:\nRefSource:{0}\nRefCampaign:{1}\nRefAdGroup:{2}\nRefCreative:{3}",
            config.RefSource,
            config.RefCampaign,
            config.RefAdGroup,
            config.RefCreative));
    }

    // A reference that is present but not text is skipped with an error; the others are still stored.
    private void StoreReference(Dictionary<string, object?> reply, string member, Action<string> store)
    {
        // A member that is absent or null leaves the reference stored in the config as it was.
        if (!reply.TryGetValue(member, out object? value) || value is null)
        {
            return;
        }

        if (value is string text)
        {
            store(text);
        }
        else
        {
            _log.Error("Attribution reply member " + member + " is not text; it is ignored.");
        }
    }

    private IEnumerator PushRoutine(string? pushToken, string? pushUserId)
    {
        ZelGmConfig? config = ZelGm.Config;
        if (string.IsNullOrEmpty(pushToken))
        {
            _log.Error("Push token can NOT be empty");
            yield break;
        }

        // Also ends a retry still pending when another call has delivered a token in the meantime.
        // The config may be null here, and that case is left to the next check.
        if (config?.IsPushTokenSent == true)
        {
            _log.Error("PushToken is ALREADY updated!");
            yield break;
        }

        if (!ZelGm.IsInitialized || config is null)
        {
            _log.Error(NotInitialized);
            yield break;
        }

        WebForm form = FormWithPlayer();
        form.Add("pushToken", pushToken);
        FormRequest request = ZelGm.Post("/updatePlayerPushAttributes", form, ZelGm.RequestTimeout);
        yield return ZelGm.UntilDone(request);

        if (Succeeded(request, out _))
        {
            _log.Debug("Push Token is updated successfully");
            // Stays false after a failure, or the retry planned below would be stopped by the
            // check at the top.
            config.IsPushTokenSent = true;
        }
        else
        {
            _log.Error(ZelGm.FailureText("Push Attributes Update", request));
            Retry(() => UpdatePushToken(pushToken, pushUserId));
        }
    }

    private IEnumerator AbTestRoutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZelGm.IsInitialized)
        {
            _log.Error(NotInitialized);
            yield break;
        }

        WebForm form = FormWithPlayer();
        form.Add("abTestId", abTestId.ToString(CultureInfo.InvariantCulture));
        form.Add("abTestGroup", abTestGroup.ToString(CultureInfo.InvariantCulture));
        FormRequest request = ZelGm.Post("/updatePlayerAbTestAttributes", form, ZelGm.RequestTimeout);
        yield return ZelGm.UntilDone(request);

        // The status alone decides here; the reply text is not read, and a failure is passed to
        // the callback instead of being retried.
        bool ok = request.ResponseCode == 200;
        if (ok)
        {
            _log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            _log.Error("AB Test update FAILED!");
        }

        callback?.Invoke(ok);
    }

    private IEnumerator AdvertisingIdRoutine(bool skipAdvertisingIdUpdated)
    {
        ZelGmConfig? config = ZelGm.Config;
        string? advertisingId = config?.AdvertisingId;
        // Without a usable id the routine ends quietly and plans nothing; a later event has to
        // start it again.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZelGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!ZelGm.IsInitialized || config is null)
        {
            _log.Error(NotInitialized);
            // Starts over after the handshake with the same flag, and reads the id from the config
            // again, so an id that changed meanwhile is the one sent.
            ZelGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }

        // Only the path from the arriving id is stopped here; the one started by the user's
        // consent goes on and sends again.
        if (!skipAdvertisingIdUpdated && config.IsAdvertisingIdUpdated)
        {
            _log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        WebForm form = FormWithPlayer();
        form.Add("advertiserId", advertisingId);
        FormRequest request = ZelGm.Post("/updatePlayerAdvertiserId", form, ZelGm.RequestTimeout);
        yield return ZelGm.UntilDone(request);

        if (request.ResponseCode == 200)
        {
            _log.Debug("Player Advertising Id is updated successfully");
            config.IsAdvertisingIdUpdated = true;
        }
        else
        {
            _log.Error("Player Advertising Id could NOT be updated! Retrying...");
            // The flag is passed on, so a send that was to ignore IsAdvertisingIdUpdated still
            // ignores it on each retry.
            Retry(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
        }
    }

    /// <summary>
    /// Gives null both for text that is not JSON and for JSON of another kind, such as an array, so
    /// the caller needs no handling of its own.
    /// </summary>
    private static Dictionary<string, object?>? ParseObject(string text)
    {
        try
        {
            return JsonTree.Parse(text) as Dictionary<string, object?>;
        }
        catch (JsonFormatException)
        {
            return null;
        }
    }
}
