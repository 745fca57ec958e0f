using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>
/// The text form of one collection of holders: the item ids, "|", the counts, "|", the
/// durabilities, one entry per holder in holder order, each entry followed by ",".
/// An empty holder writes "-1" in all three lists; a stack without durability writes "-1"
/// as its durability. Numbers never depend on the device's language: integers are plain
/// decimal digits and durabilities use "." with at most 7 significant digits.
/// </summary>
public static partial class ItemDataText
{
    public const char RecordSeparator = '|';
    public const char EntrySeparator = ',';

    /// <summary>The text of <paramref name="holders"/>; reads them and changes nothing.</summary>
    public static string Write(IEnumerable<ItemHolder> holders)
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        var durabilities = new StringBuilder();
        foreach (var holder in holders)
        {
            if (holder.CurrentItem is { } stack)
            {
                ids.Append(stack.Id.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
                counts.Append(stack.Count.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
                durabilities.Append(FormatDurability(stack.Durability)).Append(EntrySeparator);
            }
            else
            {
                ids.Append("-1,");
                counts.Append("-1,");
                durabilities.Append("-1,");
            }
        }
        return ids.Append(RecordSeparator).Append(counts).Append(RecordSeparator).Append(durabilities).ToString();
    }

    /// <summary>
    /// A durability in the general form with at most 7 significant digits and "." as the
    /// decimal point: whole values without a point ("100"), others with only the digits
    /// they need ("37.5"). Very small or large values are written out in full rather than
    /// with an exponent, so the reader's plain-number rule reads them back.
    /// </summary>
    public static string FormatDurability(float value)
    {
        if (!float.IsFinite(value) || value == 0f) return "0";
        string g = value.ToString("G7", CultureInfo.InvariantCulture);
        return g.Contains('E') ? ExpandExponent(g) : g;
    }

    static string ExpandExponent(string g)
    {
        int e = g.IndexOf('E');
        int exponent = int.Parse(g.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = g[..e];
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int integerDigits = (dot < 0 ? mantissa.Length : dot) + exponent;
        string text;
        if (integerDigits <= 0) text = "0." + new string('0', -integerDigits) + digits;
        else if (integerDigits >= digits.Length) text = digits + new string('0', integerDigits - digits.Length);
        else text = digits[..integerDigits] + "." + digits[integerDigits..];
        return negative ? "-" + text : text;
    }

    /// <summary>An id or count entry: an optional sign and digits, blanks around allowed; anything else reads as 0.</summary>
    public static int ReadInt(string entry)
    {
        if (!IntegerForm().IsMatch(entry)) return 0;
        return int.TryParse(entry.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    /// <summary>A durability entry: an optional sign, digits and a "." with fraction digits, blanks around allowed; anything else reads as 0.</summary>
    public static float ReadFloat(string entry)
    {
        if (!DecimalForm().IsMatch(entry)) return 0f;
        return float.TryParse(entry.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    /// <summary>
    /// Splits a collection text into its entries. False when it has fewer than three parts
    /// (parts after the third are ignored). <paramref name="positions"/> is the number of
    /// positions to read: every id entry but the last, which is the empty text after the
    /// final ",".
    /// </summary>
    public static bool TrySplit(string? text, out string[] ids, out string[] counts, out string[] durabilities, out int positions)
    {
        ids = counts = durabilities = [];
        positions = 0;
        if (text is null) return false;
        var parts = text.Split(RecordSeparator);
        if (parts.Length < 3) return false;
        ids = parts[0].Split(EntrySeparator);
        counts = parts[1].Split(EntrySeparator);
        durabilities = parts[2].Split(EntrySeparator);
        positions = ids.Length - 1;
        return true;
    }

    [GeneratedRegex(@"^[ \t]*[+-]?[0-9]+[ \t]*$")]
    private static partial Regex IntegerForm();

    [GeneratedRegex(@"^[ \t]*[+-]?([0-9]+(\.[0-9]*)?|\.[0-9]+)[ \t]*$")]
    private static partial Regex DecimalForm();
}

public sealed partial class InventoryController
{
    /// <summary>The main inventory's text.</summary>
    public string GetItemDataText() => ItemDataText.Write(m_InventoryCollection);

    /// <summary>The hotbar's text.</summary>
    public string GetHotbarDataText() => ItemDataText.Write(m_HotbarCollection);

    /// <summary>The equipment's text.</summary>
    public string GetEquipDataText() => ItemDataText.Write(m_EquipmentHolders);

    /// <summary>
    /// Rebuilds the named container from <paramref name="itemdatatext"/>: a text of fewer
    /// than three parts changes nothing; otherwise the container is emptied and each entry's
    /// stack is added into its own slot (capped by the stack size; an unknown id leaves the
    /// slot empty). In "Inventory" and "Hotbar" a stored durability is put back. Reading
    /// stops at the first position that one of the lists lacks.
    /// </summary>
    public void SetItemsFromText(string itemdatatext, string collection)
    {
        if (!ItemDataText.TrySplit(itemdatatext, out var ids, out var counts, out var durabilities, out int positions)) return;
        RemoveItemsFromCollection(collection);
        if (FindForAdd(collection) is not { } container) return;
        bool restoresDurability = collection is InventoryCollectionName or HotbarCollectionName;

        for (int p = 0; p < positions; p++)
        {
            if (p >= counts.Length || p >= durabilities.Length) break;
            int id = ItemDataText.ReadInt(ids[p]);
            int count = ItemDataText.ReadInt(counts[p]);
            float durability = ItemDataText.ReadFloat(durabilities[p]);
            if (id == -1) continue;
            AddItemToCollection(id, count, p, collection, out _);
            if (durability != ItemPropertyNames.MissingDurability && restoresDurability
                && p < container.Slots.Count && container.Slots[p].CurrentItem?.DurabilityProperty is { } d)
                d.SetCurrent(durability, notify: true);
        }
    }

    /// <summary>
    /// Puts the pieces of <paramref name="itemdatatext"/> on top of what the equipment holders
    /// hold (they are not emptied first), restores their durabilities, tells the character's
    /// equipment of each filled holder and gives the summed "Defense" of the loaded pieces to
    /// the player's stats.
    /// </summary>
    public void SetEquipFromText(string itemdatatext)
    {
        if (!ItemDataText.TrySplit(itemdatatext, out var ids, out var counts, out var durabilities, out int positions)) return;
        int defense = 0;
        for (int p = 0; p < positions && p < m_EquipmentHolders.Count; p++)
        {
            if (p >= counts.Length || p >= durabilities.Length) break;
            int id = ItemDataText.ReadInt(ids[p]);
            int count = ItemDataText.ReadInt(counts[p]);
            float durability = ItemDataText.ReadFloat(durabilities[p]);
            if (id == -1 || m_ItemDatabase?.FindById(id) is not { } def) continue;

            var holder = m_EquipmentHolders[p];
            holder.TryAddItem(def, count, out int added);
            if (added == 0) continue;
            var stack = holder.CurrentItem!;
            if (durability != ItemPropertyNames.MissingDurability && stack.DurabilityProperty is { } d)
                d.SetCurrent(durability, notify: true);
            characterEquipment?.On_EquipmentChanged(holder);
            if (stack.FindProperty(ItemPropertyNames.Defense) is { Type: ItemPropertyType.Int } value)
                defense += value.Int;
        }
        if (playerStats is not null && IsAlive(playerStats)) playerStats.SetDefense(defense);
    }
}
