using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Game.Tests;

/// <summary>Each test gets a torn-down engine with a headless host; these tests share statics, so they run one at a time.</summary>
[Collection("engine")]
public abstract class GameTestBase : IDisposable
{
    protected readonly HeadlessPlatform Host;
    protected readonly MemoryLogSink Lines = new();
    private readonly ISceneLoader? _previousLoader;

    protected GameTestBase()
    {
        Runtime.Reset();
        Host = new HeadlessPlatform();
        Runtime.Boot(Host);
        Log.AddSink(Lines);
        _previousLoader = SceneManager.Loader;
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

    /// <summary>Replaces every loaded scene with an empty one, as a level change would.</summary>
    protected static void ChangeToEmptyScene(string name = "Next")
    {
        SceneManager.Loader = EmptySceneLoader.Instance;
        SceneManager.LoadScene(name, LoadSceneMode.Single);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Lines);
        SceneManager.Loader = _previousLoader;
        Runtime.Reset();
    }

    private sealed class EmptySceneLoader : ISceneLoader
    {
        public static readonly EmptySceneLoader Instance = new();
        public object Parse(string sceneName) => sceneName;
        public void Build(object parsed, Scene scene) { }
    }
}

/// <summary>Its tests run one at a time, beside the <see cref="OutsideEngine"/> collection (see <see cref="EngineByDefault"/>).</summary>
[CollectionDefinition("engine")]
public sealed class EngineCollection { }
