// CONTRACT SKELETON — the flow helper replaces this file.
using System.Numerics;
using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

public class LevelManager : Singleton<LevelManager>
{
    public Vector3[] controlPoint = new Vector3[3];
    public List<Obstacle> Glasses = new();
    public void LoadLevel(Level levelInfo) { }
    public void UnLoadLevel() { }
}
