using App.Editor;
using Engine.Assets;
using Engine.Core;

namespace Game.Tests.Editor;

/// <summary>A test on a scratch copy of the content (the editor's own kind of copy), installed as the content root.</summary>
public abstract class ScratchContentTest : GameTestBase
{
    private readonly ContentOverlay _content = ContentOverlay.Copy(Path.Combine(RepoPaths.Root, "content"));
    private readonly string _rootWas = Application.ContentRoot;

    protected ScratchContentTest()
    {
        Application.ContentRoot = _content.Root;
        ContentSetup.Install();
    }

    protected string Root => _content.Root;

    public override void Dispose()
    {
        Application.ContentRoot = _rootWas;
        _content.Dispose();
        base.Dispose();
    }
}
