/*
 * Checks how the game server's address is parsed and where it is taken from. TryParse splits a
 * text into host and port; the static Host, Port, Text and IsConfigured give the address in force,
 * from LaunchSettings.Server first and then from DeploymentSettings.
 */
namespace Tidewright.Game.Tests.Net;

public class GameServerAddressTests : IDisposable
{
    private readonly TestScope _scope = new();

    public void Dispose()
    {
        // Both settings are static and outlive the test, so they are cleared here; otherwise an
        // address set by one test would still be in force in the next.
        LaunchSettings.Server = null;
        DeploymentSettings.Current = null;
        _scope.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1:7710", "127.0.0.1", 7710)]
    [InlineData("game.example:1", "game.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData("127.0.0.1:", null, 0)]
    [InlineData(":7710", null, 0)]
    [InlineData("127.0.0.1:+7", null, 0)]
    [InlineData("::1:7710", null, 0)]
    [InlineData("[]:7710", null, 0)]
    [InlineData("7710", null, 0)]
    [InlineData("", null, 0)]
    public void Splits_host_and_port(string text, string host, int port)
    {
        bool ok = GameServerAddress.TryParse(text, out string h, out int p);
        // A null host in the data marks a text that must be refused. Ports run from 1 to 65535, in
        // digits without a sign, and an IPv6 host needs brackets, which are stripped from the
        // result. A refusal leaves null and 0 in the out values.
        Assert.Equal(host is not null, ok);
        Assert.Equal(host, h);
        Assert.Equal(port, p);
    }

    [Fact]
    public void The_command_line_wins_over_the_deployment_settings_and_nothing_means_offline()
    {
        DeploymentSettings.Current = DeploymentSettings.FromJson("""{ "gameServer": "127.0.0.1:7001" }""");
        Assert.Equal(("127.0.0.1", 7001), (GameServerAddress.Host, GameServerAddress.Port));

        LaunchSettings.Server = "localhost:7002";
        Assert.Equal(("localhost", 7002, "localhost:7002"), (GameServerAddress.Host, GameServerAddress.Port, GameServerAddress.Text));

        LaunchSettings.Server = null;
        DeploymentSettings.Current = DeploymentSettings.FromJson("{}");
        // With no address configured, Host is an empty string, unlike the null that a failed
        // TryParse gives.
        Assert.Equal(("", 0, false), (GameServerAddress.Host, GameServerAddress.Port, GameServerAddress.IsConfigured));
    }

    [Fact]
    public void A_malformed_configured_address_is_logged_and_counts_as_none()
    {
        DeploymentSettings.Current = DeploymentSettings.FromJson("""{ "gameServer": "nowhere" }""");
        Assert.False(GameServerAddress.IsConfigured);
        Assert.True(_scope.Logged(Engine.LogKind.Error, "\"nowhere\""));
    }
}
