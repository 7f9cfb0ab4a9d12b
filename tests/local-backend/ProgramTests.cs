namespace Korvale.LocalBackend.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void TheCommandLineSetsPortsKeyAndFilesOverTheClientDefaults()
    {
        var defaults = Program.ParseArguments([])!;
        Assert.Equal((9090, 8080, 8443, "Kv7q2Lx9"), (defaults.UdpPort, defaults.TcpPort, defaults.HttpsPort, defaults.ConnectionKey));

        var options = Program.ParseArguments(["--udp-port", "0", "--tcp-port", "9001", "--key", "abcdefgh", "--data-file", "d.json", "--cert-file", "c.pem"])!;
        Assert.Equal((0, 9001, 8443, "abcdefgh", "d.json", "c.pem"),
            (options.UdpPort, options.TcpPort, options.HttpsPort, options.ConnectionKey, options.DataFile, options.CertificateFile));
        Assert.Null(Program.ParseArguments(["--help"]));
    }

    [Theory]
    [InlineData("--udp-port", "70000")]
    [InlineData("--tcp-port", "-1")]
    [InlineData("--https-port", "port")]
    [InlineData("--key", "")]
    [InlineData("--colour", "blue")]
    [InlineData("--data-file")]
    public void ABadArgumentIsRefusedWithItsName(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => Program.ParseArguments(args));
        Assert.Contains(args[0], error.Message);
    }
}
