// CONTRACT SKELETON — the flow helper replaces this file.
using Engine.Core;
using Engine.Rendering;
using TavikFramework;

namespace Assets.Scripts.Managers;

public class CameraManager : SingletonMono<CameraManager>
{
    public Camera? MainCam { get; set; }
    public void SetCameNode(Transform? trans) { }
}
