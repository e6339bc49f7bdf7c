using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

/// <summary>
/// The guard that turns a fault in the window's native libraries into one line and exit code 1. That path ends the
/// process, so here only its choice of library runs, and that faults of managed code still reach the runtime.
/// </summary>
public sealed class NativeFaultGuardTests
{
    [Theory]
    [InlineData("/lib/x86_64-linux-gnu/libGLX_mesa.so.0", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGL.so.1", true)]
    [InlineData("libX11.so.6", true)]
    [InlineData("/lib/x86_64-linux-gnu/libxcb.so.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/app/runtimes/linux-x64/native/libraylib.so", true)]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/libcoreclr.so", false)]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/libclrjit.so", false)]
    [InlineData("/lib/x86_64-linux-gnu/libc.so.6", false)]
    [InlineData("/opt/libX/other.so", false)]
    [InlineData("", false)]
    public void Only_faults_in_the_X_GL_and_window_libraries_are_the_windows(string file, bool windows) =>
        Assert.Equal(windows, NativeFaultGuard.IsWindowLibrary(System.Text.Encoding.UTF8.GetBytes(file)));

    [Fact]
    public void Under_the_guard_and_after_it_a_null_dereference_in_managed_code_is_still_an_exception()
    {
        var faults = new List<string>();
        string? nothing = null;
        using (NativeFaultGuard.Enter(faults.Add))
        {
            Assert.Throws<NullReferenceException>(() => nothing!.Length);
            using (NativeFaultGuard.Enter(faults.Add))
                Assert.Throws<NullReferenceException>(() => nothing!.Length);
            Assert.Throws<NullReferenceException>(() => nothing!.Length);
        }
        Assert.Throws<NullReferenceException>(() => nothing!.Length);
        Assert.Empty(faults);
    }
}
