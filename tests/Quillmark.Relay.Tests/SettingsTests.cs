/*
 * Checks how both server roles take their settings, from merging them in memory up to starting a
 * real process. The first class calls ServerConfiguration.Build to merge file, environment and
 * command line, Bind to turn one section into an options object, and then Validate or
 * DevelopmentKeys.Warning to judge that object. The second class runs the program through
 * RelayProcess and reads its exit code and output, which also covers faults that show only on
 * start, such as a port already taken. There the Quiet arguments come first and a case's own
 * follow, because the later value for a setting has to win.
 */
using System.Collections;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>Where the settings come from and which wins.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void Without_settings_the_relay_runs_with_its_documented_defaults()
    {
        // The empty table takes the place of the process's environment, so a QUILLMARK_ variable
        // set on the test machine cannot change the defaults compared below.
        var configuration = ServerConfiguration.Build([], new Hashtable());
        var relay = ServerConfiguration.Bind<RelayOptions>(configuration, "Relay");

        Assert.Equal(ServerConfiguration.RelayRole, ServerConfiguration.Role(configuration));
        Assert.Equal(("udp", 7777, 8080, 7778, "quillmark-dev-key"), (relay.Transport, relay.Port, relay.EndpointPort, relay.NatPunchPort, relay.AuthenticationKey));
        Assert.Equal((10.0, 9.0, true), (relay.AuthTimeoutSeconds, relay.HeartbeatTimeoutSeconds, relay.NatPunchEnabled));
        // Validate returns one complaint for each setting that cannot run, so an empty result
        // means the defaults can be used as they are.
        Assert.Empty(relay.Validate());
        Assert.Empty(new LoadBalancerOptions().Validate());
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file()
    {
        // Each source overlaps the one below it by one setting less: Port is in all three and ends
        // as 9200 from the command line, EndpointPort is in file and environment and ends as 9101,
        // and MaxRooms is only in the file and stays 50. The double underscore in a variable's
        // name stands for the colon between section and setting.
        var file = Path.GetTempFileName();
        File.WriteAllText(file, """{ "Relay": { "Port": 9000, "EndpointPort": 9001, "MaxRooms": 50 }, "LoadBalancer": { "Port": 9500 } }""");
        var environment = new Hashtable { ["QUILLMARK_RELAY__PORT"] = "9100", ["QUILLMARK_RELAY__ENDPOINTPORT"] = "9101" };
        try
        {
            // Both argument forms are used on purpose, a name with its value after a space and a
            // name joined to its value by an equals sign. The role does not limit what can be
            // bound: the Relay section is read below although the role is the load balancer.
            var configuration = ServerConfiguration.Build(["--config", file, "--role", "LoadBalancer", "--Relay:Port=9200"], environment);
            var relay = ServerConfiguration.Bind<RelayOptions>(configuration, "Relay");

            Assert.Equal((9200, 9101, 50), (relay.Port, relay.EndpointPort, relay.MaxRooms));
            Assert.Equal(ServerConfiguration.LoadBalancerRole, ServerConfiguration.Role(configuration));
            Assert.Equal(9500, ServerConfiguration.Bind<LoadBalancerOptions>(configuration, "LoadBalancer").Port);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Every case spoils one setting and leaves the rest at their defaults. In the address lists
    /// one bad entry is enough to refuse the whole: an empty one between two commas, or a port such
    /// as 70000, above the highest possible 65535.
    /// </summary>
    [Theory]
    [InlineData("--Relay:Transport=pigeon", "Relay:Transport")]
    [InlineData("--Relay:Port=70000", "Relay:Port")]
    [InlineData("--Relay:BindAddress=everywhere", "Relay:BindAddress")]
    [InlineData("--Relay:Region=9", "Relay:Region")]
    [InlineData("--Relay:AuthenticationKey=", "Relay:AuthenticationKey")]
    [InlineData("--Relay:HeartbeatTimeoutSeconds=0", "Relay:HeartbeatTimeoutSeconds")]
    [InlineData("--Relay:MaxConnectionsPerAddress=-1", "Relay:MaxConnectionsPerAddress")]
    [InlineData("--Relay:PublicAddress=my relay", "Relay:PublicAddress")]
    [InlineData("--Relay:LoadBalancerAddress=my balancer", "Relay:LoadBalancerAddress")]
    [InlineData("--Relay:LoadBalancerAddress=lb-1:7070,,lb-2", "Relay:LoadBalancerAddress")]
    [InlineData("--Relay:LoadBalancerAddress=lb-1:7070,lb-2:70000", "Relay:LoadBalancerAddress")]
    public void A_setting_that_cannot_run_is_named(string argument, string named)
    {
        var relay = ServerConfiguration.Bind<RelayOptions>(ServerConfiguration.Build([argument]), "Relay");

        // Assert.Single also fails on a second complaint, so one bad value must not set off
        // complaints about other settings.
        Assert.Contains(named, Assert.Single(relay.Validate()));
    }

    /// <summary>Settings of a relay: its bind address, whether it keeps the development client key, whether it registers
    /// with the development registration key (null: it does not register), and the settings the warning names.</summary>
    [Theory]
    [InlineData("127.0.0.1", true, true, null)]
    [InlineData("::1", true, true, null)]
    [InlineData("0.0.0.0", true, null, "Relay:AuthenticationKey is")]
    [InlineData("0.0.0.0", false, false, null)]
    [InlineData("10.20.0.2", false, true, "Relay:LoadBalancerKey is")]
    [InlineData("::", true, true, "Relay:AuthenticationKey and Relay:LoadBalancerKey are")]
    public void A_relay_beyond_loopback_with_a_development_key_is_warned_of(string bind, bool developmentKey, bool? developmentRegistrationKey, string? named)
    {
        // The options start out with the development keys, so a case keeps one by leaving it alone
        // and drops it by assigning another.
        var relay = new RelayOptions { BindAddress = bind };
        if (!developmentKey)
            relay.AuthenticationKey = "a key of our own";
        if (developmentRegistrationKey is { } registering)
        {
            // Setting a load balancer address is what makes the relay register. Without one the
            // registration key is unused, which is why the case with null expects only the
            // authentication key to be named, though the registration key still has its default.
            relay.LoadBalancerAddress = "10.20.0.1";
            if (!registering)
                relay.LoadBalancerKey = "a registration key of our own";
        }

        var warning = DevelopmentKeys.Warning(relay);

        // The expected texts end in "is" or "are" to tell one named key from two:
        // "Relay:AuthenticationKey is" would not be found in a warning that goes on with "and
        // Relay:LoadBalancerKey are".
        if (named is null)
            Assert.Null(warning);
        else
            Assert.Contains(named, warning);
    }

    [Theory]
    [InlineData("127.0.0.1", true, false)]
    [InlineData("0.0.0.0", false, false)]
    [InlineData("0.0.0.0", true, true)]
    public void A_load_balancer_beyond_loopback_with_the_development_key_is_warned_of(string bind, bool developmentKey, bool warned)
    {
        var balancer = new LoadBalancerOptions { BindAddress = bind };
        if (!developmentKey)
            balancer.RegistrationKey = "a registration key of our own";

        // No warning at all gives null, which counts here as not warned; a warning counts only if
        // it names the setting.
        Assert.Equal(warned, DevelopmentKeys.Warning(balancer)?.Contains("LoadBalancer:RegistrationKey", StringComparison.Ordinal) ?? false);
    }
}

/// <summary>The relay program given settings it cannot run with: it exits with code 2 and one line that names the setting.</summary>
public sealed class BadSettingsTests
{
    /// <summary>Sockets that could not collide with anything, unless a case says otherwise.</summary>
    private static readonly string[] Quiet = ["--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchPort=0"];

    /// <summary>
    /// Each case is a command line in one string that is split at spaces, so no single argument can
    /// hold a space. BUSY_TCP and BUSY_UDP become ports that are in use, and a name ending in .json
    /// becomes a path in the test's own folder; missing.json is never created there.
    /// </summary>
    [Theory]
    [InlineData("--foo", "'--foo'")]
    [InlineData("--Relay:Bogus=1", "Relay:Bogus")]
    [InlineData("--LoadBalancer:Prot=1", "LoadBalancer:Prot")]
    [InlineData("stray", "'stray'")]
    [InlineData("--config", "'--config'")]
    [InlineData("--config truncated.json", "--config")]
    [InlineData("--config random.json", "--config")]
    [InlineData("--config missing.json", "--config")]
    [InlineData("--config folder.json", "is a directory")]
    [InlineData("--config fifo.json", "not a regular file")]
    [InlineData("--config fifo-link.json", "not a regular file")]
    [InlineData("--Relay:Port=seven", "Relay:Port")]
    [InlineData("--Relay:BindAddress=192.0.2.77", "Relay:BindAddress")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=192.0.2.77", "LoadBalancer:BindAddress")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=127.0.0.1 --LoadBalancer:Redis=password=secret", "LoadBalancer:Redis")]
    [InlineData("--Relay:Transport=tcp --Relay:Port=9555 --Relay:EndpointPort=9555", "Relay:EndpointPort")]
    [InlineData("--Relay:NatPunchEnabled=true --Relay:Port=9555 --Relay:NatPunchPort=9555", "Relay:NatPunchPort")]
    [InlineData("--Relay:Transport=tcp --Relay:Port=BUSY_TCP", "Relay:Port")]
    [InlineData("--Relay:Port=BUSY_UDP", "Relay:Port")]
    [InlineData("--Relay:NatPunchEnabled=true --Relay:NatPunchPort=BUSY_UDP", "Relay:NatPunchPort")]
    [InlineData("--Relay:EndpointPort=BUSY_TCP", "Relay:EndpointPort")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=127.0.0.1 --LoadBalancer:Port=BUSY_TCP", "LoadBalancer:Port")]
    public void The_relay_exits_with_code_2_and_one_line_naming_the_setting(string arguments, string named)
    {
        var folder = Directory.CreateTempSubdirectory("quillmark-settings-");
        // Port 0 lets the system pick a free port, and both sockets stay open until the method
        // ends, so the program finds these ports taken whenever it tries to bind them.
        using var busyTcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busyTcp.Start();
        using var busyUdp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "truncated.json"), """{ "Relay": { "Port": 7""");
            File.WriteAllBytes(Path.Combine(folder.FullName, "random.json"), [0x8b, 0x1f, 0x00, 0xff, 0x7b, 0x22, 0xc3]);
            folder.CreateSubdirectory("folder.json");
            // A FIFO would hold a reader that opens it the ordinary way until something writes to it, which nothing does.
            MakeFifo(Path.Combine(folder.FullName, "fifo.json"));
            // The link's target is relative and is resolved from the folder that holds the link,
            // so it leads to the FIFO beside it.
            File.CreateSymbolicLink(Path.Combine(folder.FullName, "fifo-link.json"), "fifo.json");
            // The ports are filled in before the split, while the arguments are still one string;
            // the paths come after it, so a temporary folder with a space in its name stays within
            // one argument.
            var given = arguments
                .Replace("BUSY_TCP", ((System.Net.IPEndPoint)busyTcp.LocalEndpoint).Port.ToString())
                .Replace("BUSY_UDP", ((System.Net.IPEndPoint)busyUdp.Client.LocalEndPoint!).Port.ToString())
                .Split(' ')
                .Select(a => a.EndsWith(".json") ? Path.Combine(folder.FullName, a) : a);
            // Declared inside the try block, the process is disposed before the finally block
            // deletes the folder it was given files from.
            using var relay = new RelayProcess([.. Quiet, .. given]);

            var exitCode = relay.WaitForExit();

            Assert.Equal(2, exitCode);
            // Blank lines are dropped first, so Single fails on any further line of text, such as
            // a stack trace.
            var line = Assert.Single(relay.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains(named, line);
            Assert.Empty(relay.Errors);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("QUILLMARK_RELAY__PROT", "1")]
    [InlineData("QUILLMARK_RELAY__PORT", "seven")]
    [InlineData("QUILLMARK_RELAY__REGION", "9")]
    [InlineData("QUILLMARK_LOADBALANCER__MAXRELAYS", "0")]
    [InlineData("QUILLMARK_ROLE", "pigeon")]
    public void A_bad_setting_from_the_environment_is_named_by_its_variable(string variable, string value)
    {
        // A load balancer setting is tried in the load balancer role, with a loopback address and
        // a port the system picks; the other cases run in the default role.
        string[] role = variable.Contains("LOADBALANCER") ? ["--role", "loadbalancer", "--LoadBalancer:BindAddress=127.0.0.1", "--LoadBalancer:Port=0"] : [];
        // The command line would win over the variable.
        var setting = $"--{variable["QUILLMARK_".Length..].Replace("__", ":")}=";
        // For QUILLMARK_RELAY__PORT the prefix to drop is "--RELAY:PORT=", which matches
        // "--Relay:Port=0" because case is ignored. Left in, that argument would hide the bad
        // value and the program would start. QUILLMARK_ROLE gives "--ROLE=", which matches nothing
        // in Quiet.
        string[] quiet = [.. Quiet.Where(a => !a.StartsWith(setting, StringComparison.OrdinalIgnoreCase))];
        using var relay = new RelayProcess([.. quiet, .. role], new Dictionary<string, string> { [variable] = value });

        Assert.Equal(2, relay.WaitForExit());
        var line = Assert.Single(relay.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The message must give the variable's own name, not the form with a colon, so that
        // whoever set it can find it.
        Assert.Contains(variable, line);
    }

    [Theory]
    [InlineData("relay", "Relay listening")]
    [InlineData("loadbalancer", "Load balancer listening")]
    public void Both_roles_start_beside_the_variables_of_the_game_and_of_the_test_harness(string role, string listening)
    {
        var foreign = new Dictionary<string, string>
        {
            ["QUILLMARK_CONFIG_DIR"] = Path.GetTempPath(),
            ["QUILLMARK_E2E_PREFIX"] = "qmtest",
            // Close to a setting of ours, but not in our form: another program's, too.
            ["QUILLMARK_RELAY_PORT"] = "1",
        };
        // Both roles get the same arguments, so each also has to accept settings of the other
        // role's section.
        using var server = new RelayProcess([.. Quiet, "--role", role, "--LoadBalancer:BindAddress=127.0.0.1", "--LoadBalancer:Port=0"], foreign);

        // Waiting for this line first makes sure that the stop reaches a server that is up, so
        // exit code 0 speaks for an orderly shutdown.
        server.WaitForOutput(listening);
        server.Terminate();

        Assert.Equal(0, server.WaitForExit());
        Assert.Empty(server.Errors);
    }

    [Fact]
    public void Help_lists_every_setting_of_both_roles_with_its_default_and_starts_nothing()
    {
        // The help wins over anything else on the line, even settings that could not run.
        using var relay = new RelayProcess("--Relay:Bogus=1", "--help");

        Assert.Equal(0, relay.WaitForExit());
        var lines = relay.Output.Split('\n', StringSplitOptions.TrimEntries);
        // The expected names and defaults are read from fresh options objects, so a new setting
        // that the help leaves out fails here without any change to the test.
        foreach (var (section, defaults) in new (string, object)[] { ("(--Relay:NAME=VALUE", new RelayOptions()), ("(--LoadBalancer:NAME=VALUE", new LoadBalancerOptions()) })
        {
            var start = Array.FindIndex(lines, line => line.Contains(section, StringComparison.Ordinal));
            Assert.True(start >= 0, $"no section for {section} in:\n{relay.Output}");
            // A section runs from the line after its heading to the first blank line, or to the
            // end of the output.
            var block = lines.Skip(start + 1).TakeWhile(line => line.Length > 0).ToList();
            // Only properties that can be written are settings; computed ones are not expected in
            // the help.
            foreach (var setting in defaults.GetType().GetProperties().Where(p => p.CanWrite))
            {
                // The whole first word is compared, so Port does not also match a longer name that
                // begins with it.
                var shown = Assert.Single(block, line => line.Split(' ', 2)[0] == setting.Name);
                var value = setting.GetValue(defaults);
                // Both sides are lowered because .NET writes true as "True", and the invariant
                // culture keeps a decimal point whatever the machine's language. An empty default
                // would match any line's end, hence the visible "(empty)".
                Assert.EndsWith(value is "" ? "(empty)" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant(), shown.ToLowerInvariant());
            }
        }
        Assert.DoesNotContain("listening", relay.Output);
    }

    /// <summary>
    /// Runs the system's mkfifo program and checks its exit code, since a FIFO that was never made
    /// would turn those cases into ones of a missing file.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
