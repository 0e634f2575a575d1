using Legwork.Engine;

namespace Legwork.Engine.Tests.Rendering;

/// <summary>Collects the error lines logged by the test while it is alive.</summary>
internal sealed class LoggedErrors : IDisposable
{
    private readonly LogCapture capture = Log.Capture();

    public IReadOnlyList<string> Lines => capture.Errors.ToArray();

    public void Dispose() => capture.Dispose();
}
