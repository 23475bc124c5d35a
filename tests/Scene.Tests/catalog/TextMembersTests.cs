using System.Reflection;
using System.Xml.Serialization;

/// <summary>Each exported catalog record copies and exports every text member it reads from XML.</summary>
public class TextMembersTests
{
    public static TheoryData<Type> Records => new() { typeof(XML.LightDescription), typeof(XML.LightGroup), typeof(XML.ParameterDescr) };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_text_member_of_the_record_is_copied_and_exported(Type record)
    {
        FieldInfo[] texts = record.GetFields().Where(f => f.FieldType == typeof(string) && f.GetCustomAttribute<XmlElementAttribute>() != null).ToArray();
        object original = Activator.CreateInstance(record)!;
        foreach (FieldInfo f in texts) f.SetValue(original, "value of " + f.Name);

        object copy = record.GetMethod("deepCopy")!.Invoke(original, null)!;
        foreach (FieldInfo f in texts) Assert.Equal("value of " + f.Name, f.GetValue(copy));

        // The export lists every member once, under the member's name.
        object members = record.GetField("texts")!.GetValue(null)!;
        var exported = ((IEnumerable<(string key, string? value)>)members.GetType().GetMethod("of")!.Invoke(members, new[] { original })!).ToList();
        Assert.Equal(texts.Select(f => (f.Name, (string?)("value of " + f.Name))).OrderBy(p => p.Name), exported.OrderBy(p => p.key));
    }
}
