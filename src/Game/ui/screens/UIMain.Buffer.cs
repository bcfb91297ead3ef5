// CONTRACT SKELETON — the buffer-choice helper replaces this file.
namespace Assets.Scripts.UI;

public partial class UIMain
{
    public bool IsOpenBuffer;
    public int _selectBufferNum;
    public void ShowBuffer() { }
    public void HideBuffer(bool b = true) { }
    public void ShowBufferMoney() { }
    public void ShowHaveBufferIMG() { }
}
