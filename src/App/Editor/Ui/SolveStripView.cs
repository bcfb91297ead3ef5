using System.Numerics;
using App.Solver;
using ImGuiNET;

namespace App.Editor.Ui;

/// <summary>
/// Draws the solver's strip in an ImGui window: one row per hold, one cell per sideways drag,
/// green with the kill's letter for a win, red for a loss, grey while unknown; hatched and dimmed
/// when an edit made it stale. Returns the drag of a clicked cell.
/// </summary>
public static class SolveStripView
{
    private static readonly uint Win = Rgba(46, 160, 67), Loss = Rgba(200, 55, 55), Unknown = Rgba(90, 90, 90),
        Hatch = Rgba(20, 20, 20, 160), Text = Rgba(255, 255, 255), Grid = Rgba(30, 30, 30);

    public static string Letter(Kill kill) => kill switch
    {
        Kill.Oven => "O",
        Kill.PlugBoard => "P",
        Kill.TrashCan => "T",
        _ => "D",
    };

    public static string Describe(Kill kill) => kill switch
    {
        Kill.Oven => "the microwave oven",
        Kill.PlugBoard => "the plug board's shock",
        Kill.TrashCan => "the trash can",
        _ => "a direct hit",
    };

    /// <param name="dxs">The columns, left to right.</param>
    /// <param name="holds">The rows, top to bottom.</param>
    /// <param name="cell">What is known of a drag.</param>
    public static Drag? Draw(IReadOnlyList<int> dxs, IReadOnlyList<int> holds, Func<Drag, Outcome?> cell, bool stale)
    {
        if (dxs.Count == 0 || holds.Count == 0) return null;
        const float LabelW = 58f;
        float avail = ImGui.GetContentRegionAvail().X - LabelW;
        float w = MathF.Max(6f, MathF.Floor(avail / dxs.Count)), h = 22f;
        var list = ImGui.GetWindowDrawList();
        Drag? clicked = null;
        for (int r = 0; r < holds.Count; r++)
        {
            ImGui.AlignTextToFramePadding();
            ImGui.Text($"hold {holds[r]}");
            ImGui.SameLine(LabelW);
            var origin = ImGui.GetCursorScreenPos();
            for (int c = 0; c < dxs.Count; c++)
            {
                var drag = new Drag(dxs[c], holds[r]);
                var o = cell(drag);
                var min = origin + new Vector2(c * w, 0);
                var max = min + new Vector2(w - 1, h);
                ImGui.SetCursorScreenPos(min);
                ImGui.InvisibleButton($"cell{r}_{c}", new Vector2(w - 1, h));
                if (ImGui.IsItemClicked()) clicked = drag;
                uint fill = o is not { } known ? Unknown : known.Won ? Win : Loss;
                list.AddRectFilled(min, max, stale ? Dim(fill) : fill);
                if (stale)
                    for (float x = -h; x < w; x += 6f)
                        list.AddLine(min + new Vector2(MathF.Max(x, 0), MathF.Max(0, -x)), min + new Vector2(MathF.Min(x + h, w - 1), MathF.Min(h, w - 1 - x)), Hatch);
                if (o is { Won: true } win && w >= 10f)
                    list.AddText(min + new Vector2((w - ImGui.CalcTextSize("D").X) / 2 - 0.5f, (h - ImGui.GetTextLineHeight()) / 2), Text, Letter(win.Kill));
                if (ImGui.IsItemHovered())
                {
                    list.AddRect(min, max, Text);
                    ImGui.SetTooltip(o is not { } k ? $"{drag}: not known yet"
                        : k.Won ? $"{drag}: wins by {Describe(k.Kill)}{(stale ? " (before the last edit)" : "")}\nclick to play it"
                        : $"{drag}: the boss survives{(stale ? " (before the last edit)" : "")}\nclick to play it");
                }
            }
            ImGui.SetCursorScreenPos(origin + new Vector2(0, h + 2));
            ImGui.Dummy(new Vector2(w * dxs.Count, 0));
        }
        // the sideways axis under the cells
        var axis = ImGui.GetCursorScreenPos() + new Vector2(LabelW, 0);
        list.AddLine(axis, axis + new Vector2(w * dxs.Count, 0), Grid);
        ImGui.SetCursorScreenPos(axis);
        ImGui.Text($"{dxs[0]}");
        var mid = $"{dxs[dxs.Count / 2]}";
        ImGui.SameLine(LabelW + w * (dxs.Count / 2 + 0.5f) - ImGui.CalcTextSize(mid).X / 2);
        ImGui.Text(mid);
        var last = $"{dxs[^1]} px";
        ImGui.SameLine(LabelW + w * dxs.Count - ImGui.CalcTextSize(last).X);
        ImGui.Text(last);
        return clicked;
    }

    private static uint Rgba(byte r, byte g, byte b, byte a = 255) => (uint)(a << 24 | b << 16 | g << 8 | r);

    private static uint Dim(uint c)
    {
        // halfway to the window's grey, so a stale strip reads as history
        byte Mix(int shift) => (byte)((((c >> shift) & 0xFF) + 60) / 2);
        return (uint)(0xB0 << 24 | Mix(16) << 16 | Mix(8) << 8 | Mix(0));
    }
}
