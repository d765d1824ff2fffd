/*
 * Checks how CloudServerApp.DescribeVersion shows a version: a 40-digit commit is cut to seven
 * digits, an empty suffix loses its plus sign, other suffixes stay whole, and null gives 0.0.0.
 */
namespace Brimlow.CloudServer.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.0.0+6c511807a6fd4b9fcbe1493258866f8b2fcce1dd", "1.0.0+6c51180")]
    [InlineData("1.0.0+6c51180", "1.0.0+6c51180")]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+", "1.0.0")]
    [InlineData("2.1.0-rc.1+local-build", "2.1.0-rc.1+local-build")]
    [InlineData(null, "0.0.0")]
    public void The_service_names_its_version_and_a_short_commit(string? informational, string shown)
        => Assert.Equal(shown, CloudServerApp.DescribeVersion(informational));
}
