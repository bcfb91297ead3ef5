using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using TavikFramework;
using TavikFramework.TavikTool;

namespace Assets.Scripts.Managers;

/// <summary>Moves the main camera between its parking node and the current level's camera node.</summary>
public class CameraManager : SingletonMono<CameraManager>
{
    internal const string CamBaseName = "Node_CamBase";

    private Camera? _mainCam;

    /// <summary>The engine's main camera, taken at creation.</summary>
    public Camera? MainCam
    {
        get
        {
            // Made before the first scene had its camera: take it on first need instead.
            if (!_mainCam.IsAlive()) _mainCam = Camera.Main;
            return _mainCam;
        }
        set => _mainCam = value;
    }

    /// <summary>The main camera's world position at creation.</summary>
    public Vector3 CamOriPos { get; set; }

    /// <summary>Where the camera waits between levels, so it survives the level scene's unload.</summary>
    public Transform? NodeCamBase;

    protected override void Awake()
    {
        _mainCam = Camera.Main;
        if (_mainCam.IsAlive()) CamOriPos = _mainCam!.Transform.Position;
    }

    /// <summary>Makes the main camera a child of <paramref name="trans"/> (the parking node when missing) at its origin.</summary>
    public void SetCameNode(Transform? trans)
    {
        var cam = MainCam;
        if (!cam.IsAlive())
        {
            LDebug.LogError("没有主摄像机, 无法挂到摄像机节点", LogColor.red);
            return;
        }
        var parent = trans.IsAlive() ? trans : ParkingNode();
        if (parent == null)
            LDebug.LogError($"没有摄像机停放节点 \"{CamBaseName}\"", LogColor.red);
        cam!.Transform.SetParent(parent, false);
        cam.Transform.IdentityTransform();
    }

    private Transform? ParkingNode()
    {
        if (!NodeCamBase.IsAlive()) NodeCamBase = GameObject.Find(CamBaseName)?.Transform;
        return NodeCamBase.IsAlive() ? NodeCamBase : null;
    }
}
