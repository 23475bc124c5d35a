// KindRecords: one kind of scene object in the project file. Each ObjectKind carries one
// (ObjectKind.records): its list in the project record, the record made from a scene object,
// the object built from a record, the check that a read record can be built, and the name
// prefix of rebuilt objects. SceneDTO, the loader and the live scene walk ObjectKinds.all and
// ask each kind, so none of them names a kind.
//
// The lists themselves stay typed, attributed fields of SceneDTO: the serializer writes and
// reads them, and their element names and order are the file format.
using System.Collections;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Projects;

/// <summary>One kind's records in a project, whatever the record's type.</summary>
public interface IKindRecords
{
    /// <summary>The list's name in log lines and losses ("road", "light", ...).</summary>
    string list { get; }

    /// <summary>The start of the names of objects rebuilt from records (ObjectNames.uniqueName() follows).</summary>
    string loadPrefix { get; }

    /// <summary>The number of this kind's records in the project.</summary>
    int count(SceneDTO dto);

    /// <summary>Appends the other project's records of this kind, in their order.</summary>
    void append(SceneDTO to, SceneDTO from);

    /// <summary>
    /// Appends the records that can be built to <paramref name="to"/>, in their order; each one
    /// left out is logged and named in <paramref name="losses"/>.
    /// </summary>
    void keepUsable(SceneDTO from, SceneDTO to, List<string> losses);

    /// <summary>
    /// Appends one record per saved object under the kind's root (in child order); the records
    /// of a kind in the road stacking order go into <paramref name="stacked"/> as well.
    /// </summary>
    void collect(GameObject root, SceneDTO to, List<StackedRecord> stacked);

    /// <summary>
    /// For a kind whose records each need a stacking number of their own: logs every record from
    /// position <paramref name="from"/> on whose number an earlier one has.
    /// </summary>
    void checkOrder(SceneDTO dto, int from);

    /// <summary>
    /// Builds one object per record through <paramref name="builder"/>, each on its own: a record
    /// that cannot be built is left out (its half-built object removed), logged and named in the
    /// project's losses, and the next one is built. Enumerating builds, one item per record.
    /// </summary>
    IEnumerable build(SceneDTO dto, IRecordBuilder builder);
}

/// <summary>A saved record in the road stacking order: the live layer it was made from and how its stacking number is written.</summary>
public readonly record struct StackedRecord(ILayerable layer, Action<int> place);

/// <summary>What building a record needs from the scene, for one kind.</summary>
public interface IRecordBuilder
{
    /// <summary>
    /// A new object of the type under the kind's root, named with the kind's load prefix and a
    /// unique part (an object with <paramref name="init"/> is initialised before naming); null
    /// when no template can be built. It belongs to the record being built.
    /// </summary>
    GameObject? make(ObjectType type, bool init = false);

    /// <summary>The record being built is done; when it <paramref name="failed"/>, the object it made is removed.</summary>
    void finish(bool failed);
}

/// <summary>How a kind in the road stacking order writes its records' places.</summary>
/// <param name="layer">The live layer of a saved object.</param>
/// <param name="place">Writes a record's stacking number.</param>
public sealed record Stacking<TDto>(Func<GameObject, ILayerable> layer, Action<TDto, int> place);

/// <summary>The records of one kind, of type <typeparamref name="TDto"/>.</summary>
public sealed class KindRecords<TDto> : IKindRecords where TDto : class
{
    public required string list { get; init; }

    public required string loadPrefix { get; init; }

    /// <summary>The kind's list in a project record.</summary>
    public required Func<SceneDTO, List<TDto>> of { get; init; }

    /// <summary>Whether a read record can be built: no position, direction or size that is infinite or not a number.</summary>
    public required Func<TDto, bool> usable { get; init; }

    /// <summary>The saved objects under the kind's root, in order; by default its children.</summary>
    public Func<GameObject, IEnumerable<GameObject>> saved { get; init; } = children;

    /// <summary>The record of a saved object; null for an object without the kind's controller (not saved).</summary>
    public required Func<GameObject, TDto?> record { get; init; }

    /// <summary>Builds the object of a record: null when it is built, otherwise the reason it cannot be.</summary>
    public required Func<TDto, IRecordBuilder, string?> make { get; init; }

    /// <summary>For kinds in the road stacking order.</summary>
    public Stacking<TDto>? stacking { get; init; }

    /// <summary>The stacking number, for kinds whose records each need one of their own (a repeat is logged).</summary>
    public Func<TDto, int>? distinctOrder { get; init; }

    public int count(SceneDTO dto) => of(dto).Count;

    public void append(SceneDTO to, SceneDTO from) => of(to).AddRange(of(from));

    public void keepUsable(SceneDTO from, SceneDTO to, List<string> losses)
    {
        List<TDto> records = of(from), kept = of(to);
        for (int i = 0; i < records.Count; i++)
        {
            if (records[i] != null && usable(records[i])) kept.Add(records[i]);
            else
            {
                Log.Error("Skipped unusable " + list + " record " + i);
                losses.Add(list + " record " + i + ": a position, direction or size is not a finite number");
            }
        }
    }

    public void collect(GameObject root, SceneDTO to, List<StackedRecord> stacked)
    {
        List<TDto> records = of(to);
        foreach (GameObject obj in saved(root))
        {
            if (record(obj) is not { } r) continue;
            if (stacking != null) stacked.Add(new StackedRecord(stacking.layer(obj), z => stacking.place(r, z)));
            records.Add(r);
        }
    }

    public void checkOrder(SceneDTO dto, int from)
    {
        if (distinctOrder == null) return;
        List<TDto> records = of(dto);
        var seen = new HashSet<int>();
        for (int i = 0; i < records.Count; i++)
            if (!seen.Add(distinctOrder(records[i])) && i >= from) Log.Error("Incorrect zOrder found");
    }

    public IEnumerable build(SceneDTO dto, IRecordBuilder builder)
    {
        List<TDto> records = of(dto);
        for (int i = 0; i < records.Count; i++)
        {
            string? problem;
            try
            {
                problem = make(records[i], builder);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                problem = e.Message;
            }
            builder.finish(problem != null);
            if (problem != null)
            {
                Log.Error("Skipped " + list + " record " + i + ": " + problem);
                dto.losses.Add(list + " record " + i + ": " + problem);
            }
            yield return null;
        }
    }

    public override string ToString() => list;

    static IEnumerable<GameObject> children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToArray();
}

/// <summary>The checks of read records.</summary>
public static class RecordChecks
{
    public static bool finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool finite(params float[] values) => values.All(float.IsFinite);
}
