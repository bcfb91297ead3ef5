// CONTRACT SKELETON — the gameplay-obstacles helper replaces this file.
using Engine.Rendering;
using TavikFramework;

namespace Assets.Scripts;

public class CloseHight : SingletonMono<CloseHight>
{
    public List<MeshRenderer> CloseAllHight = new();
}
