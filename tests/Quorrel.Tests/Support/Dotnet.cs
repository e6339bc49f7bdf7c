namespace Quorrel.Tests.Support;

/// <summary>The dotnet host that runs these tests, for starting a built program as a child process.</summary>
public static class Dotnet
{
    public static string HostPath() => SelfProcess.DotnetHost();
}
