using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: CollectionBehavior("Game.Tests.EngineByDefault", "Game.Tests")]

namespace Game.Tests;

/// <summary>
/// Puts a test class that names no collection in the engine collection. The engine's state is
/// static, so its tests run one at a time; only a class that says it keeps no engine state in this
/// process (<see cref="OutsideEngine"/>) runs beside them, and a new class is safe without saying anything.
/// </summary>
public sealed class EngineByDefault : IXunitTestCollectionFactory
{
    private readonly CollectionPerClassTestCollectionFactory _named;
    private readonly ITypeInfo _engine = Reflector.Wrap(typeof(GameTestBase));

    public EngineByDefault(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink) => _named = new(testAssembly, diagnosticMessageSink);

    public string DisplayName => "engine by default";

    public ITestCollection Get(ITypeInfo testClass) =>
        _named.Get(testClass.GetCustomAttributes(typeof(CollectionAttribute)).Any() ? testClass : _engine);
}

/// <summary>
/// Tests that keep no engine state in this process (plain code, or a game that runs in child
/// processes). They run one at a time among themselves, beside the engine collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OutsideEngine
{
    public const string Name = "outside the engine";
}
