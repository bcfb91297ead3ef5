using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Each test gets a torn-down engine with a headless host; these tests share statics, so they run one at a time.</summary>
[Collection("engine")]
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessPlatform Host;

    protected EngineTestBase()
    {
        Runtime.Reset();
        Host = new HeadlessPlatform();
        Runtime.Boot(Host);
    }

    protected static void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);
    }

    /// <summary>Steps frames of the given real length until the time has passed.</summary>
    protected static void Seconds(float s, float frame = HeadlessPlatform.FrameSeconds)
    {
        int n = (int)MathF.Ceiling(s / frame - 1e-4f);
        for (int i = 0; i < n; i++) Runtime.Step(frame);
    }

    public virtual void Dispose() => Runtime.Reset();
}

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
