using System.Collections;
using System.Reflection;
using System.Xml.Serialization;

/// <summary>The object kinds' records cover the project record's object lists, one list each.</summary>
public class KindRecordsTests
{
    // The project record's lists of scene objects: every list member but the parameters.
    static readonly FieldInfo[] objectLists = typeof(SceneDTO).GetFields()
        .Where(f => f.GetCustomAttribute<XmlArrayAttribute>() != null && f.Name != nameof(SceneDTO.parameters))
        .ToArray();

    static SceneDTO withOneRecordIn(FieldInfo list, out object record)
    {
        var dto = new SceneDTO();
        record = Activator.CreateInstance(list.FieldType.GetGenericArguments()[0])!;
        ((IList)list.GetValue(dto)!).Add(record);
        return dto;
    }

    [Fact]
    public void Each_object_list_of_the_project_record_is_counted_copied_and_checked_by_exactly_one_kind()
    {
        // A list no kind owns would be written empty, never counted against the object limit and
        // never built; a list two kinds own would be built twice.
        var owners = new List<ObjectKind>();
        foreach (FieldInfo list in objectLists)
        {
            SceneDTO dto = withOneRecordIn(list, out object record);
            ObjectKind owner = Assert.Single(ObjectKinds.all, k => k.records.count(dto) == 1);
            owners.Add(owner);
            Assert.Equal(1, dto.objectCount());

            var copy = new SceneDTO();
            copy.addObjects(dto);
            Assert.Same(record, Assert.Single((IList)list.GetValue(copy)!));

            // A default record has all its numbers finite: the usable check keeps it, in its own list.
            var kept = new SceneDTO();
            var losses = new List<string>();
            foreach (ObjectKind kind in ObjectKinds.all) kind.records.keepUsable(dto, kept, losses);
            bool buildable = list.Name != nameof(SceneDTO.roads); // a road needs its two points
            Assert.Equal(buildable ? new[] { record } : Array.Empty<object>(), ((IList)list.GetValue(kept)!).Cast<object>());
            Assert.Equal(buildable ? Array.Empty<string>() : new[] { owner.records.list + " record 0: a position, direction or size is not a finite number" }, losses);
        }
        Assert.Equal(ObjectKinds.all.OrderBy(k => k.name), owners.OrderBy(k => k.name));
        // The losses and log lines name the list.
        Assert.Distinct(ObjectKinds.all.Select(k => k.records.list));
    }
}
