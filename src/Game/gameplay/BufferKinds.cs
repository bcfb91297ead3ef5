using TavikFramework;

namespace Assets.Scripts;

/// <summary>
/// What a buffer kind brings besides its checks in play: the name of its analytics events and, for
/// the electric and poison buffers, the effect the weapon wears (named as the prop whose effect it is).
/// </summary>
public sealed record BufferKind(BufferType Type, string EventName, string? EffectPath = null, string? EffectName = null);

/// <summary>
/// Every buffer kind, declared once. The slot a buffer takes (golden or common) is the buffer
/// table's alone; a table row without a kind here, or a kind without a row, is a fault.
/// </summary>
public static class BufferKinds
{
    /// <summary>The slot column's value of a golden buffer; any other value is a common one.</summary>
    public const int GOLDEN_SLOT = 1;

    public static readonly IReadOnlyList<BufferKind> All = new BufferKind[]
    {
        new(BufferType.TimeSlow, "slow"),
        new(BufferType.WeaponBite, "penatrate"),
        new(BufferType.WeaponBounce, "reflect"),
        new(BufferType.WeaponEx, "explode"),
        new(BufferType.NPCComn, "faint"),
        new(BufferType.WeaponFilm, "electic", "SpecialEffects/FX_Electricity_03", PropKinds.ElectricPlugBoardTag),
        new(BufferType.WeaponVenom, "poison", "SpecialEffects/FX_Poison_Green_02", PropKinds.JunkPoisonTag),
        new(BufferType.WeaponAdsorb, "adsorption"),
    };

    public static BufferKind? Of(int bufferId)
    {
        foreach (var kind in All)
            if ((int)kind.Type == bufferId) return kind;
        return null;
    }

    /// <summary>The loaded buffer table's row of a buffer; null without a table or row.</summary>
    public static WeaponBuffer? Row(int bufferId)
    {
        var rows = DataModel.Instance.WeaponBufferConfigs;
        if (rows == null) return null;
        foreach (var row in rows)
            if (row.BufferId == bufferId) return row;
        return null;
    }

    /// <summary>Whether the loaded buffer table puts the buffer in the golden slot; false without a table or row.</summary>
    public static bool IsGolden(int bufferId) => Row(bufferId)?.BufferType == GOLDEN_SLOT;

    /// <summary>Whether a weapon's child is a buffer's effect.</summary>
    public static bool IsEffectName(string name)
    {
        foreach (var kind in All)
            if (kind.EffectName == name) return true;
        return false;
    }

    /// <summary>Rows without a kind, kinds without a row and enum values without a kind, one line each.</summary>
    public static List<string> Faults(IEnumerable<WeaponBuffer> rows)
    {
        var faults = new List<string>();
        var ids = new HashSet<int>();
        foreach (var row in rows)
        {
            ids.Add(row.BufferId);
            if (Of(row.BufferId) == null)
                faults.Add($"buffer row {row.BufferId} ({row.BufferTitleEn}) has no kind in BufferKinds: it would do nothing");
        }
        foreach (var type in Enum.GetValues<BufferType>())
        {
            if (Of((int)type) == null) faults.Add($"buffer {type} has no kind in BufferKinds");
            if (!ids.Contains((int)type)) faults.Add($"buffer {type} has no row in the buffer table: it is never offered");
        }
        return faults;
    }
}
