// TextMembers: the text members of one catalog record, in their written order, each with the
// key the host export uses. Copying a record and writing it for the host go through this one
// list, so a member added to the record is added in one place.
namespace XML;

public sealed class TextMembers<T> where T : class
{
    readonly (string key, Func<T, string?> get, Action<T, string?> set)[] members;

    public TextMembers(params (string key, Func<T, string?> get, Action<T, string?> set)[] members) => this.members = members;

    /// <summary>Each member's key and value, in order; a missing record gives every member without a value.</summary>
    public IEnumerable<(string key, string? value)> of(T? record)
    {
        foreach (var m in members) yield return (m.key, record == null ? null : m.get(record));
    }

    /// <summary>Copies every text member from one record to another.</summary>
    public void copy(T from, T to)
    {
        foreach (var m in members) m.set(to, m.get(from));
    }
}
