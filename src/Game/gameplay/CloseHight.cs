using Engine.Rendering;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>The scene's renderers whose colour goes black with the lights and white when they come back.</summary>
public class CloseHight : SingletonMono<CloseHight>
{
    public List<MeshRenderer> CloseAllHight = new();
}
