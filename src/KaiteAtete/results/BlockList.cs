using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Results;

/// <summary>
/// The local block list: <see cref="Defain.MAX_BLOCK_USER"/> settings slots of "id,name". Entries never move:
/// a removal empties its slot in place and a new entry takes the lowest free slot.
/// </summary>
public static class BlockList
{
    public const char SEPARATOR = ',';

    public enum AddResult { Added, AlreadyBlocked, Full }

    public static string Slot(int slot) => SettingsStore.GetString(Defain.BlockUserKey(slot));

    /// <summary>The id part of a slot: the text before the first ",".</summary>
    public static string IdOf(string value)
    {
        var i = value.IndexOf(SEPARATOR);
        return i < 0 ? value : value[..i];
    }

    /// <summary>The name part of a slot: the text between the first and the second ",".</summary>
    public static string NameOf(string value)
    {
        var i = value.IndexOf(SEPARATOR);
        if (i < 0) return "";
        var rest = value[(i + 1)..];
        var j = rest.IndexOf(SEPARATOR);
        return j < 0 ? rest : rest[..j];
    }

    public static AddResult Add(string backendId, string userName)
    {
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
        {
            var v = Slot(i);
            if (v.Length > 0 && IdOf(v) == backendId) return AddResult.AlreadyBlocked;
        }
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
        {
            if (Slot(i).Length > 0) continue;
            SettingsStore.SetString(Defain.BlockUserKey(i), backendId + SEPARATOR + userName);
            return AddResult.Added;
        }
        return AddResult.Full;
    }

    public static void Remove(int slot) => SettingsStore.SetString(Defain.BlockUserKey(slot), "");
}
