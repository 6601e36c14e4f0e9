/*
 * Checks ClusterFixture.PortProblem as a plain function, outside the cluster's collection, so no
 * server is started.
 */
namespace Quorvi.Server.Tests.Cluster;

public sealed class ClusterPortTests
{
    /// <summary>
    /// Each row judges the base port and the one 32 above it: 28800 gives 28832, still below 32768,
    /// while 32740 is refused for 32772. A null refusal means the ports are accepted.
    /// </summary>
    [Theory]
    [InlineData(26700, "32768\t60999\n", null)]
    [InlineData(28800, "32768 60999", null)]
    [InlineData(61000, "32768\t60999", null)]
    [InlineData(40000, "32768\t60999\n", "port 40000 lies in the kernel's range for outgoing connections (32768-60999)")]
    [InlineData(32740, "32768\t60999", "port 32772 lies in the kernel's range")]
    [InlineData(60999, "32768\t60999", "port 60999 lies in the kernel's range")]
    [InlineData(65510, "32768\t60999", "between 1024 and 65535")]
    [InlineData(80, null, "between 1024 and 65535")]
    [InlineData(40000, null, null)]
    public void Ports_inside_the_range_for_outgoing_connections_are_refused(int basePort, string? range, string? refusal)
    {
        string? problem = ClusterFixture.PortProblem(basePort, range);
        if (refusal is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains(refusal, problem);
        }
    }
}
