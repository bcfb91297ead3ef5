/*
 * Splits each event's key and value at "_" into one list of words, then sends it by one of two
 * routes. Without a tag the words become a design event; a non-empty tag only selects the
 * progression route and its text is not sent. That route fills one shared slot array per event, so
 * calls must not overlap.
 */
using System.Globalization;
using Engine.Analytics;

namespace Assets.Scripts;

/// <summary>
/// Sends every event to the progression-analytics service: as a design event whose id is the
/// event's words joined by ":", or, when a tag is given, as a progression event.
/// </summary>
public class AdapterSTProgress : BaseStatistician
{
    private const int SlotStatus = 0, SlotSegment1 = 1, SlotSegment2 = 2, SlotSegment3 = 3, SlotScore = 4;

    // status, segment 1, segment 2, segment 3, score; reused by every progression event
    private readonly object?[] _gaProgressFormat = new object?[5];

    public AdapterSTProgress(StatisticManager manager) : base(manager)
    {
        ProgressionAnalytics.Initialize();
        ProgressionAnalytics.SetEnabledErrorReporting(true);
        ProgressionAnalytics.SetEnabledInfoLog(false);
    }

    public override void DOT(string key, string? value = null, string? tag = null)
    {
        // A null key yields one empty word, and empty pieces between underscores are kept, so word
        // positions stay fixed.
        var parts = new List<string>((key ?? "").Split('_'));
        if (!string.IsNullOrEmpty(value)) parts.AddRange(value.Split('_'));
        if (!string.IsNullOrEmpty(tag))
        {
            SendProgression(parts);
            return;
        }
        // "level_enter" with value "5" goes out as "level:enter:5", the form StatisticReport
        // parses.
        ProgressionAnalytics.AddDesignEvent(string.Join(":", parts));
    }

    private void SendProgression(List<string> parts)
    {
        // Only a level win writes the score slot, so without clearing, an old score would leak
        // into later events.
        Array.Clear(_gaProgressFormat);
        string? Part(int i) => i < parts.Count ? parts[i] : null;
        string? head = Part(0), word = Part(2);

        ProgressionStatus status;
        switch (word)
        {
            case "enter": status = ProgressionStatus.Start; break;
            case "win":
                status = ProgressionStatus.Complete;
                if (head == "level") _gaProgressFormat[SlotScore] = Part(3);
                break;
            case "fail": status = ProgressionStatus.Fail; break;
            // Any other third word, or none, counts as complete.
            default: status = ProgressionStatus.Complete; break;
        }
        _gaProgressFormat[SlotStatus] = status;
        _gaProgressFormat[SlotSegment1] = Part(1);
        _gaProgressFormat[SlotSegment2] = word;
        // "level_7_win_120" gives segments "7", "win", "progress" and score 120.
        _gaProgressFormat[SlotSegment3] = head switch
        {
            "level" => "progress",
            "ui" => parts.Count >= 4 ? parts[3] : word,
            _ => null,
        };

        var p1 = (string?)_gaProgressFormat[SlotSegment1] ?? "";
        var p2 = (string?)_gaProgressFormat[SlotSegment2];
        var p3 = (string?)_gaProgressFormat[SlotSegment3];
        if (_gaProgressFormat[SlotScore] is string scoreText)
        {
            // An absent score skips this block silently; text such as "12.5" warns and is sent
            // without a score.
            if (int.TryParse(scoreText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                ProgressionAnalytics.AddProgressionEvent(status, p1, p2, p3, score);
                return;
            }
            LDebug.LogWarning($"统计事件 {string.Join("_", parts)} 的分数 \"{scoreText}\" 不是整数, 不带分数发送", LogColor.yellow);
        }
        ProgressionAnalytics.AddProgressionEvent(status, p1, p2, p3);
    }
}
