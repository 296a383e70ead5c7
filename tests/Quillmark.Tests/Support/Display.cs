namespace Quillmark.Tests.Support;

/// <summary>Window tests need an X display: without one they skip, except under CI, where a missing display is a failure.</summary>
internal static class Display
{
    public static void Require()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true but DISPLAY is not set: the window tests must run under an X display such as Xvfb.");
        Skip.If(true, "DISPLAY is not set: the window tests need an X display such as Xvfb.");
    }
}
