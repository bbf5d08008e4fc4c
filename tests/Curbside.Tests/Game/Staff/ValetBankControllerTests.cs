/*
 * Checks the business sign against the zone's saved name: the placeholder, a stored name, the
 * naming that deliveries start, its completion with the letter animation, and live typing. Each
 * test makes its signs through Sign, which gives a sign its text and enables it again. The signs
 * share PlayerData.CurrentZoneData, so whether a sign is built before or after that data changes
 * decides what it shows. Time passes only when the tests step the run.
 */
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetBankControllerTests : IDisposable
{
    private readonly WorldRun _run = new();

    public void Dispose() => _run.Dispose();

    private ValetBankController Sign(string name = "Sign")
    {
        var root = new SceneObject(name);
        var text = root.AddComponent<WorldText>();
        var sign = root.AddComponent<ValetBankController>();
        sign.Configure(text);
        // The sign gets its text only in Configure, after it was added, so switching the object
        // off and on runs its enabling again with the text in place.
        root.SetActive(false);
        root.SetActive(true);
        _run.Host.Step();
        return sign;
    }

    [Fact]
    public void The_sign_reads_the_zone_business_name_which_starts_as_the_remote_default()
    {
        var sign = Sign();
        Assert.Equal("- - - - -", sign.Text);

        var zone = PlayerData.CurrentZoneData;
        zone.NameYourBusinessCompleted = true;
        zone.BusinessName = "Ace Valet";
        var named = Sign("Named");
        Assert.Equal("Ace Valet", named.Text);
    }

    [Fact]
    public void Naming_starts_on_the_third_delivery_counted_since_the_sign_was_enabled()
    {
        // In this small world there is no popup: a started naming says so in the log and ends at once.
        int namings = 0;
        // Each log line that holds the popup's name counts as one started naming, whatever its
        // level. The delegate is kept in a variable so that the finally block removes the same
        // one.
        Action<Curbside.Engine.Hosting.LogLevel, string> listener = (_, text) => namings += text.Contains(ValetBankController.NamingPopup) ? 1 : 0;
        Curbside.Engine.Hosting.EngineLog.Logged += listener;
        try
        {
            var sign = Sign();
            Assert.Equal(3, sign.EventTriggerCount);
            sign.OnVehicleDelivered();
            sign.OnVehicleDelivered();

            // Two deliveries are one short of three. Enabling the sign again sets the count back
            // to 0, so the next two reach only 2; without that reset the first of them would
            // already start the naming.
            sign.SceneObject.SetActive(false);
            sign.SceneObject.SetActive(true);
            _run.Host.Step();
            Assert.Equal(0, sign.DeliveredVehicleCount);
            sign.OnVehicleDelivered();
            sign.OnVehicleDelivered();
            _run.Host.Step();
            Assert.Equal(0, namings);

            // A tutorial step may stop every tracked delayed action at any moment; the naming must go ahead anyway.
            sign.OnVehicleDelivered();
            Curbside.Foundation.CoroutineTracker.StopNameGivenRoutines();
            _run.Host.Step();
            Assert.Equal(1, namings);
            Assert.False(sign.IsNamingPending);
        }
        finally
        {
            Curbside.Engine.Hosting.EngineLog.Logged -= listener;
        }
    }

    [Theory]
    [InlineData("   ", true)]
    [InlineData("", true)]
    [InlineData("Curb Kings", false)]
    public void Completing_the_name_stores_it_and_a_blank_one_ends_the_cinematic_at_once(string name, bool endsAtOnce)
    {
        var sign = Sign();
        var other = Sign("Other");
        int ended = 0;
        sign.OnCinematicReady(() => ended++);

        sign.OnCompleted(name);

        var zone = PlayerData.CurrentZoneData;
        Assert.True(zone.NameYourBusinessCompleted);
        Assert.Equal(name, zone.BusinessName);
        Assert.Equal(name, sign.Text);
        // A blank name has ended the cinematic before any time passes, while "Curb Kings" still
        // has 0 endings here. The count of 1 after 2.2 seconds also shows that the blank case does
        // not end twice.
        Assert.Equal(endsAtOnce ? 1 : 0, ended);
        _run.Seconds(2.2f);
        Assert.Equal(1, ended);
        // This sign was built before the name was stored, so it can change only through the
        // completion; after a blank name it keeps the placeholder.
        Assert.Equal(endsAtOnce ? "- - - - -" : name, other.Text);
    }

    [Fact]
    public void A_new_name_hops_letter_by_letter_each_for_fifteen_hundredths_starting_half_a_second_in()
    {
        var sign = Sign();
        var text = sign.SceneObject.GetComponent<WorldText>()!;
        const float step = 0.005f;
        // Minus one means the letter has not moved yet: first keeps the earliest time with an
        // offset, while last is overwritten by each later one.
        var first = new float[3] { -1f, -1f, -1f };
        var last = new float[3];

        sign.OnCompleted("Ace");
        for (float t = step; t < 1.2f; t += step)
        {
            _run.Host.Step(step);
            for (int k = 0; k < 3; k++)
            {
                if (text.GetLetterOffset(k) != System.Numerics.Vector3.Zero)
                {
                    first[k] = first[k] < 0f ? t : first[k];
                    last[k] = t;
                }
            }

            Assert.Equal(System.Numerics.Vector3.Zero, text.Offset);
        }

        for (int k = 0; k < 3; k++)
        {
            // Each letter starts 0.05 seconds after the one before. For k = 2 the first move must
            // fall in 0.60 to 0.62 and the last in 0.72 to 0.755.
            Assert.InRange(first[k], 0.5f + 0.05f * k, 0.5f + 0.05f * k + 0.02f);
            Assert.InRange(last[k], 0.5f + 0.05f * k + 0.12f, 0.5f + 0.05f * k + 0.155f);
            Assert.Equal(System.Numerics.Vector3.Zero, text.GetLetterOffset(k));
        }
    }

    [Fact]
    public void Typing_shows_each_new_name_at_once_and_only_the_main_sign_announces_its_reveal()
    {
        var main = Sign();
        var second = Sign("Second");
        second.IsMainValetBank = false;
        int announced = 0;
        ValetBankController.Unlocked += () => announced++;

        main.OnNameStringChanged("Cu");
        Assert.Equal("Cu", main.Text);
        main.OnUnlocked();
        second.OnUnlocked();

        Assert.Equal(1, announced);
        // Typing is only a preview: "Cu" was never completed, so the unlocked sign is back at the
        // placeholder.
        Assert.Equal("- - - - -", main.Text);
    }
}
