/*
 * Sets the certificate variable, lets OstrandServerAccess read it and looks at whether a
 * certificate check was installed on the wire.
 */
using Ostrand.Engine.Net;

namespace Ostrand.Tests.online;

/// <summary>The fingerprint the local gateway hands its client: pinned for health checks and room connections, or ignored.</summary>
public sealed class LocalGatewayTrustTests : IDisposable
{
    [Theory]
    [InlineData("", false)]
    [InlineData("not-a-fingerprint", false)]
    [InlineData("0123456789abcdef0123456789ABCDEF0123456789abcdef0123456789ABCDEF", true)]
    public void A_fingerprint_from_the_environment_pins_both_checks_and_anything_else_pins_nothing(string value, bool pinned)
    {
        Environment.SetEnvironmentVariable(OstrandServerAccess.LocalCertificateVariable, value);
        OstrandServerAccess.TrustLocalGateway();
        Assert.Equal(pinned, OstrandNetWire.CertificateCheck != null);
    }

    /// <summary>
    /// The variable, the wire's check and the pinned certificates are process-wide, so they are
    /// cleared after each case to keep a pin from reaching other tests.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(OstrandServerAccess.LocalCertificateVariable, null);
        OstrandNetWire.CertificateCheck = null;
        HttpGet.ClearPinnedCertificates();
    }
}
