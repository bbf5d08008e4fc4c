using System.Globalization;
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Game.UI;

/// <summary>Small pieces the game's popups share: wiring buttons, growing them in, and closing only themselves.</summary>
internal static class PopupControls
{
    /// <summary>The interstitial hold used while the remote "interstitialCooldown" has no value.</summary>
    internal const int DefaultInterstitialCooldown = 75;

    /// <summary>
    /// Lets go of the on-screen joystick and switches it off while a popup is up; finds it first when
    /// <paramref name="joystick"/> is not known yet (or gone). Returns the joystick to hand back later.
    /// </summary>
    internal static Joystick? LockJoystick(Joystick? joystick)
    {
        if (joystick is null || joystick.IsDestroyed)
        {
            joystick = WorldLookup.Find<Joystick>();
        }

        if (joystick != null)
        {
            joystick.Release();
            joystick.Enabled = false;
        }

        return joystick;
    }

    /// <summary>Gives the joystick back when the popup closes.</summary>
    internal static void UnlockJoystick(Joystick? joystick)
    {
        if (joystick != null && !joystick.IsDestroyed)
        {
            joystick.Enabled = true;
        }
    }

    /// <summary>
    /// Asks the interstitial loop to hold back through <paramref name="delayed"/>, and runs <paramref name="release"/>
    /// the remote cooldown later. The latest hold wins: an older release must not end a newer hold early.
    /// </summary>
    internal static void HoldInterstitials(Action<bool>? delayed, RemoteInt? cooldown, Action release, string releaseKey)
    {
        delayed?.Invoke(true);
        CoroutineController.DoAfterGivenTime(Math.Max(0, cooldown?.Value ?? DefaultInterstitialCooldown), release, releaseKey, overrideIfExists: true);
    }

    /// <summary>Subscribes <paramref name="handler"/> once, however often the popup reopens.</summary>
    internal static void Listen(UiButton? button, Action handler)
    {
        if (button != null)
        {
            button.Clicked -= handler;
            button.Clicked += handler;
        }
    }

    /// <summary>Grows the button from nothing to <paramref name="scale"/> (out-back) after <paramref name="delay"/>.</summary>
    internal static void GrowIn(UiButton? button, Vector3 scale, float seconds, float delay)
    {
        if (button is null)
        {
            return;
        }

        Transform transform = button.Transform;
        Tween.Kill(transform);
        transform.LocalScale = Vector3.Zero;
        Tween.Scale(transform, scale, seconds).SetEase(Ease.OutBack).SetDelay(delay);
    }

    /// <summary>
    /// Whether a player could press <paramref name="button"/> now: shown, interactable and grown past nothing (a
    /// decline button still waiting out its delay cannot be pressed, so the back key does not stand for it yet).
    /// </summary>
    internal static bool CanPress(UiButton? button) =>
        button is { Interactable: true, IsActiveAndEnabled: true } && button.Transform.LocalScale != Vector3.Zero;

    internal static void SetInteractable(UiButton? first, UiButton? second, bool interactable)
    {
        if (first != null)
        {
            first.Interactable = interactable;
        }

        if (second != null)
        {
            second.Interactable = interactable;
        }
    }

    /// <summary>Drops the video-result handler if it was added; <paramref name="subscribed"/> is cleared either way.</summary>
    internal static void RemoveAdHandler(RewardedButtonBehaviour? rewarded, Action<bool>? handler, ref bool subscribed)
    {
        if (subscribed && rewarded != null)
        {
            rewarded.AdResulted -= handler;
        }

        subscribed = false;
    }

    /// <summary>
    /// Closes <paramref name="view"/> through the popup manager when it is the active popup and answers true;
    /// otherwise does nothing and answers false, so a late callback never closes whatever popup came next.
    /// </summary>
    internal static bool CloseIfActive(PopupView view)
    {
        PopupManager? popups = Nav.Popup;
        if (popups != null && ReferenceEquals(popups.ActivePopupView, view))
        {
            popups.Close();
            return true;
        }

        return false;
    }

    internal static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    // Room for a rich line around an amount, and the most characters an amount's short text or digits take (a
    // longer line is written as a string).
    private const int LineCharacters = 128;
    private const int AmountCharacters = 20;

    /// <summary>
    /// Writes <paramref name="amount"/>'s short text (<see cref="KiloFormatter.KiloFormat(long)"/>'s characters) into
    /// the text's own characters: a count shows a new amount nearly every frame.
    /// </summary>
    internal static void SetKilo(UiText? text, long amount) => SetLine(text, "", amount, kilo: true, "");

    /// <summary>
    /// Writes <paramref name="before"/>, <paramref name="amount"/> (its short text, or its invariant digits when
    /// <paramref name="kilo"/> is off) and <paramref name="after"/> into the text's own characters, tags and all.
    /// </summary>
    internal static void SetLine(UiText? text, string before, long amount, bool kilo, string after)
    {
        if (text is null)
        {
            return;
        }

        Span<char> line = stackalloc char[LineCharacters];
        int length = before.Length;
        if (length + AmountCharacters + after.Length > line.Length)
        {
            string shown = kilo ? KiloFormatter.KiloFormat(amount) : amount.ToString(CultureInfo.InvariantCulture);
            text.Text = before + shown + after;
            return;
        }

        before.CopyTo(line);
        int written;
        if (kilo)
        {
            KiloFormatter.TryKiloFormat(amount, line[length..], out written);
        }
        else
        {
            amount.TryFormat(line[length..], out written, default, CultureInfo.InvariantCulture);
        }

        length += written;
        after.CopyTo(line[length..]);
        text.SetCharacters(line[..(length + after.Length)]);
    }
}
