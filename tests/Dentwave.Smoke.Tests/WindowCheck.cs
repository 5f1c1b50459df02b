using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dentwave.Smoke.Tests;

/// <summary>Says once, in the run's own output, why the window tests skip here and how to get them.</summary>
public sealed class WindowCheck
{
    public WindowCheck(IMessageSink sink)
    {
        if (GameProcess.WhyNoWindow() is { } why) sink.OnMessage(new DiagnosticMessage($"window tests SKIPPED: {why}"));
    }
}
