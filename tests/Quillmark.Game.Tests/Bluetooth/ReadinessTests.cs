/*
 * Runs the start-up checks that stand between opening the match screen and initialising the
 * Bluetooth link. Each test scripts a SettableReadiness (permission, location status, leave to
 * switch the adapter on) or a FakeRadio, hands it to a device on a MatchBench, and then advances
 * the bench by seconds or frames. The outcome is read from the dialog, the status line and the
 * list of calls the radio recorded. The scripting has to be done before AddDevice or in its
 * configure callback, because the checks begin with the device.
 */
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Fake;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>
/// xunit does not run classes of one collection in parallel, so the test classes that name this
/// collection take turns.
/// </summary>
[Collection(MatchStateCollection.Name)]
public sealed class ReadinessTests
{
    private const string Initializing = MyBluetoothNetworking.InitializingText;

    /// <summary>
    /// The case name is also the key of the switch in the test below. "held" has no arm there and
    /// runs on the defaults of SettableReadiness, so a name changed in only one of the two places
    /// would quietly test the default situation instead.
    /// </summary>
    public static TheoryData<string, bool, string, bool> Outcomes() => new()
    {
        // case, dialog shown, dialog text, link initialised
        { "held", false, "Location service live. status Running", true },
        { "granted", false, "Location service live. status Running", true },
        { "denied", true, MyBluetoothNetworking.NoPermissionText, false },
        { "denied for good", true, MyBluetoothNetworking.NoPermissionText, false },
        { "location after two waits", false, "Location service live. status Running", true },
        { "location at the fifth reading", false, "Location service live. status Running", true },
        { "location only at the sixth reading", true, MyBluetoothNetworking.LocationTimedOutText, false }, // five waits are all it gets
        { "location never", true, MyBluetoothNetworking.LocationTimedOutText, false },
        { "location failed", true, "Unable to determine device location. Failed with status Failed", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_checks_end_in_their_dialog_and_initialise_the_link_only_when_everything_is_allowed(string @case, bool dialogShown, string dialogText, bool initialised)
    {
        var readiness = new SettableReadiness();
        switch (@case)
        {
            case "granted":
                readiness.PermissionHeld = false;
                break;
            case "denied":
                readiness.PermissionHeld = false;
                readiness.RefusalForGood = false;
                break;
            case "denied for good":
                readiness.PermissionHeld = false;
                readiness.RefusalForGood = true;
                break;
            case "location after two waits":
                readiness.ScriptLocation(LocationStatus.Initializing, LocationStatus.Initializing);
                break;
            case "location at the fifth reading":
                // The scripted readings are used up first and the steady status answers
                // afterwards. Four Initializing readings cost four waits and the fifth reads
                // Running, while the next case scripts five, so Running would come only with a
                // sixth reading that is not made.
                readiness.ScriptLocation(Enumerable.Repeat(LocationStatus.Initializing, 4).ToArray());
                break;
            case "location only at the sixth reading":
                readiness.ScriptLocation(Enumerable.Repeat(LocationStatus.Initializing, 5).ToArray());
                break;
            case "location never":
                readiness.SteadyLocationStatus = LocationStatus.Initializing;
                break;
            case "location failed":
                readiness.SteadyLocationStatus = LocationStatus.Failed;
                break;
        }
        var bench = new MatchBench();
        var device = bench.AddDevice(readiness: readiness);

        // Six seconds outlast the five one-second waits, so even the cases that time out have
        // reached their last dialog.
        bench.RunFor(6f);

        Assert.Equal(dialogShown, device.DialogShown);
        Assert.Equal(dialogText, device.DialogText);
        // The radio records its calls as text, so an allowed start is recognised by this exact
        // entry, and its absence shows that the checks stopped before the link.
        Assert.Equal(initialised, device.Radio.Calls.Contains("Initialize(True,True)"));
        // The pattern covers all three names, which are the cases that begin without the
        // permission. Where it is already held, no request may be made.
        Assert.Equal(@case is "granted" or "denied" or "denied for good", readiness.PermissionRequested);
    }

    [Fact]
    public void A_location_service_that_takes_its_time_is_waited_for_in_one_second_steps()
    {
        var readiness = new SettableReadiness();
        readiness.ScriptLocation(LocationStatus.Initializing, LocationStatus.Initializing);
        var bench = new MatchBench();
        var device = bench.AddDevice(readiness: readiness);

        // Two Initializing readings mean two waits of one second. At 1.9 s the second wait is
        // still running, and at 2.1 s the link has been initialised.
        bench.RunFor(1.9f);
        Assert.DoesNotContain("Initialize(True,True)", device.Radio.Calls);
        bench.RunFor(0.2f);
        Assert.Contains("Initialize(True,True)", device.Radio.Calls);
        Assert.True(readiness.LocationStarted);
        Assert.True(readiness.LocationStopped);
    }

    public static TheoryData<string, bool, string?> Errors() => new()
    {
        // radio error, may the game switch the adapter on, dialog text (null: no dialog)
        { BluetoothErrorTexts.NotEnabled, false, BluetoothErrorTexts.NotEnabled },
        { BluetoothErrorTexts.NotEnabled, true, null },
        { BluetoothErrorTexts.NotPoweredOff, true, BluetoothErrorTexts.NotPoweredOff },
        { BluetoothErrorTexts.NotAvailable, true, BluetoothErrorTexts.NotAvailable },
        { BluetoothErrorTexts.NotSupported, false, BluetoothErrorTexts.NotSupported },
        { "Something else", true, null },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Radio_errors_show_their_dialog_and_an_adapter_that_is_off_is_switched_on_where_allowed(string error, bool maySwitchOn, string? dialog)
    {
        // The radio exists only once AddDevice runs its callback, but the SwitchedOn handler needs
        // it earlier, so the handler captures this variable and reads it when it is called.
        FakeRadio? radio = null;
        var readiness = new SettableReadiness { MaySwitchAdapterOn = maySwitchOn };
        // Switching the adapter on clears the error, so the second Initialize call succeeds and
        // the row can expect no dialog.
        readiness.SwitchedOn = () => radio!.InitializeError = null;
        var bench = new MatchBench();
        var device = bench.AddDevice(r =>
        {
            radio = r;
            r.InitializeError = error;
        }, readiness);
        bench.Step(5);

        Assert.Equal(dialog is not null, device.DialogShown);
        if (dialog is not null)
            Assert.Equal(dialog, device.DialogText);
        // Only an adapter that is off, with leave to switch it on, leads to a retry. NotEnabled
        // with true gives one switch-on and two Initialize calls, the failed one and the repeat;
        // NotPoweredOff with true gives none and one.
        var switchedOn = error == BluetoothErrorTexts.NotEnabled && maySwitchOn;
        Assert.Equal(switchedOn ? 1 : 0, readiness.SwitchOnCount);
        Assert.Equal(switchedOn ? 2 : 1, radio!.Calls.Count(c => c == "Initialize(True,True)"));
        // The error is logged in each row, including "Something else", which shows no dialog.
        Assert.Contains("Log: Error: " + error, radio.Calls);
    }

    [Fact]
    public void An_adapter_that_cannot_be_switched_on_asks_the_player_and_OK_closes_the_dialog()
    {
        // Leave is given but the attempt itself fails, so the game falls back to the dialog it
        // shows when it has no leave. The failure text turns up again in the device log.
        var readiness = new SettableReadiness { MaySwitchAdapterOn = true, SwitchOnFailure = "blocked" };
        var bench = new MatchBench();
        var device = bench.AddDevice(r => r.InitializeError = BluetoothErrorTexts.NotEnabled, readiness);
        bench.Step(5);

        Assert.True(device.DialogShown);
        Assert.Equal(BluetoothErrorTexts.NotEnabled, device.DialogText);
        Assert.True(device.Log.Contains("setBluetoothEnabled Exception: blocked"));

        device.Tap("Canvas/BluetoothSettingsDialog/Box/OK");
        Assert.False(device.DialogShown);
    }

    [Fact]
    public void Without_peripheral_mode_the_join_button_says_the_client_is_not_available()
    {
        var bench = new MatchBench();
        var device = bench.AddDevice(r => r.HasPeripheralMode = false);
        bench.Step(5);

        // The missing mode raises no dialog at start-up; the player learns of it in the status
        // line on trying to join.
        Assert.False(device.DialogShown);
        device.Join("room", "amy");

        Assert.Equal("Client mode not available", device.Status);
        Assert.False(device.Radio.IsAdvertising);
    }

    [Fact]
    public void The_screen_opens_with_the_initialising_dialog_and_the_network_panel()
    {
        var bench = new MatchBench();
        // A location status that stays Initializing keeps the checks from finishing, so the
        // opening dialog is still up when it is read. The test itself advances no time.
        var device = bench.AddDevice(readiness: new SettableReadiness { SteadyLocationStatus = LocationStatus.Initializing });

        Assert.True(device.DialogShown);
        Assert.Equal(Initializing, device.DialogText);
        Assert.False(device.BoardShown);
        Assert.True(device.Match.BluetoothNetworkPanel.IsShown);
    }
}
