/*
 * Checks how GatewaySettings.Parse turns command-line arguments into settings: the defaults, the
 * values it rejects, and the options that WorkerOptions derives for each worker. Nothing is
 * started, so the tests need no ports or database.
 */
namespace Ostrand.Gateway.Tests;

public sealed class GatewaySettingsTests
{
    [Fact]
    public void Defaults_are_the_local_stack_and_everything_after_the_separator_goes_to_the_client()
    {
        // The "--" itself is dropped, and what follows it is kept for the client even though it
        // looks like an option.
        var settings = GatewaySettings.Parse(["-gateway-workers", "2", "-gateway-client", "game.dll", "--", "-varno-smoke"]);
        Assert.Equal((27818, 27819, 2, "game.dll"), (settings.TcpPort, settings.HttpsPort, settings.Workers, settings.ClientProgram));
        Assert.Equal(["-varno-smoke"], settings.ClientArguments);
        Assert.Equal(System.Net.IPAddress.Loopback, settings.HttpsBind);
    }

    [Theory]
    [InlineData("-gateway-workers", "0")]
    [InlineData("-gateway-workers", "91")]
    [InlineData("-gateway-tcp-port", "80")]
    [InlineData("-gateway-tcp-port", "+2000")]
    [InlineData("-gateway-tcp-port", "9999999999")]
    [InlineData("-gateway-https-bind", "nowhere")]
    [InlineData("-gateway-worker-port", "65535")]
    [InlineData("-gateway-first-prefix", "9")]
    [InlineData("-gateway-first-prefix", "99")]
    [InlineData("-gateway-connections-per-address", "0")]
    [InlineData("-gateway-rooms-per-address", "0")]
    [InlineData("-gateway-rooms-per-address", "100001")]
    [InlineData("-gateway-creates-per-minute", "-1")]
    [InlineData("-gateway-host-front", "10.0.0.5")]
    [InlineData("-gateway-host-front", "10.0.0.5:0")]
    // Without the shared database there is no table to publish the host front in.
    [InlineData("-gateway-host-front", "10.0.0.5:27840")]
    public void A_bad_value_is_an_argument_error_naming_its_option(string option, string value)
    {
        // These two limits depend on the number of workers. With two of them, ports from 65535
        // would need 65536 and prefixes from 99 would need 100, so the count is passed as well.
        var args = option is "-gateway-worker-port" or "-gateway-first-prefix" ? new[] { "-gateway-workers", "2", option, value } : new[] { option, value };
        var error = Assert.Throws<ArgumentException>(() => GatewaySettings.Parse(args));
        Assert.StartsWith(option, error.Message);
    }

    [Fact]
    public void One_address_is_bounded_by_default_and_workers_start_with_the_gateway_s_bounds_capped_at_their_seats()
    {
        var defaults = GatewaySettings.Parse([]);
        Assert.Equal((16, 4, 6), (defaults.ConnectionsPerAddress, defaults.RoomsPerAddress, defaults.CreatesPerMinute));
        Assert.Equal(["-ostrand-connections-per-address", "16", "-ostrand-rooms-per-address", "4", "-ostrand-creates-per-minute", "6"], defaults.WorkerOptions());

        // The gateway keeps the raised values for itself, but the workers get smaller ones: 100000
        // connections become 48 and 601 creates become 600, while 48 rooms pass unchanged.
        var raised = GatewaySettings.Parse(["-gateway-connections-per-address", "100000", "-gateway-rooms-per-address", "48", "-gateway-creates-per-minute", "601"]);
        Assert.Equal((100000, 48, 601), (raised.ConnectionsPerAddress, raised.RoomsPerAddress, raised.CreatesPerMinute));
        Assert.Equal(["-ostrand-connections-per-address", "48", "-ostrand-rooms-per-address", "48", "-ostrand-creates-per-minute", "600"], raised.WorkerOptions());
    }

    /// <summary>
    /// The option is the last argument, so the parser has to notice that no value follows before it
    /// reads past the end.
    /// </summary>
    [Fact]
    public void An_option_without_its_value_is_an_argument_error()
        => Assert.Throws<ArgumentException>(() => GatewaySettings.Parse(["-gateway-worker"]));
}
