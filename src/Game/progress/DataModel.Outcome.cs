// CONTRACT SKELETON — the flow helper replaces this file.
namespace Assets.Scripts;

public partial class DataModel
{
    public void SuccessLoseJudge() { }
    public void LoseJudge() { }
    public void RunAway() { }
    public void ChapterFun() { }
}
