// DxfWriter: writes a PlanDrawing as an ASCII DXF file of AutoCAD 2007 (AC1021), the first
// version whose DXF text is UTF-8, so Russian texts (luminaire names, "лк") read the same in every
// CAD program whatever its code page.
//
// The file holds what AutoCAD itself needs to open a DXF of this version: a header (version,
// handle seed, metres as the insertion unit, the drawing's extents), an empty classes section,
// every symbol table (viewport framing the drawing, line types Continuous, DASHED and CENTER in
// metres, the layers, the text style Standard on Arial, which has Cyrillic glyphs, the
// application ACAD, the dimension style Standard, the model and paper space block records), the
// two space blocks, the entities in model space and the root dictionary with its group
// dictionary. Every object has a unique handle and names its owner. Numbers are written in the
// invariant form with up to six decimals (a micrometre); group codes right-aligned in three
// characters, lines ended by CR LF, as AutoCAD writes them.
//
// Texts are one line each: control characters (a line break would end the value early and
// break every group after it) become blanks. A masked text (a label on a line) is an MTEXT with
// a background mask in the drawing window's colour, so the line does not run through it.
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Scene.Export;

public sealed class DxfWriter
{
    public const string VERSION = "AC1021";

    readonly StringBuilder body = new();
    int nextHandle = 1;

    string handle() => (nextHandle++).ToString("X", CultureInfo.InvariantCulture);

    /// <summary>Writes the drawing to the stream as UTF-8 without a byte-order mark.</summary>
    public static void write(PlanDrawing drawing, Stream stream)
    {
        string text = new DxfWriter().build(drawing);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
        writer.Write(text);
    }

    /// <summary>The whole file's text.</summary>
    public static string toText(PlanDrawing drawing) => new DxfWriter().build(drawing);

    string build(PlanDrawing drawing)
    {
        (Vector2 min, Vector2 max) = extents(drawing);
        string modelSpace = tables(drawing, min, max);
        blocks();
        entities(drawing, modelSpace);
        objects();
        code(0, "EOF");

        // The header goes first but names the handle seed, known only now.
        var file = new StringBuilder(body.Length + 1024);
        void h(int c, string v) => file.Append(c.ToString(CultureInfo.InvariantCulture).PadLeft(3)).Append("\r\n").Append(v).Append("\r\n");
        h(0, "SECTION"); h(2, "HEADER");
        h(9, "$ACADVER"); h(1, VERSION);
        // UTF-8 whatever the code page; 1251 is what a Russian AutoCAD names, so a save to an
        // older version from there keeps the Cyrillic texts in its own code page.
        h(9, "$DWGCODEPAGE"); h(3, "ANSI_1251");
        h(9, "$HANDSEED"); h(5, nextHandle.ToString("X", CultureInfo.InvariantCulture));
        h(9, "$INSUNITS"); h(70, "6");
        h(9, "$MEASUREMENT"); h(70, "1");
        h(9, "$LTSCALE"); h(40, "1.0");
        h(9, "$EXTMIN"); h(10, num(min.X)); h(20, num(min.Y)); h(30, "0.0");
        h(9, "$EXTMAX"); h(10, num(max.X)); h(20, num(max.Y)); h(30, "0.0");
        h(0, "ENDSEC");
        h(0, "SECTION"); h(2, "CLASSES"); h(0, "ENDSEC");
        return file.Append(body).ToString();
    }

    // ---- tables ----

    /// <summary>Writes the tables section; returns the handle of the model space's block record.</summary>
    string tables(PlanDrawing drawing, Vector2 min, Vector2 max)
    {
        section("TABLES");

        string vports = table("VPORT", 1);
        record("VPORT", vports, "AcDbViewportTableRecord", "*ACTIVE");
        Vector2 size = max - min, centre = (min + max) / 2f;
        code(10, 0.0); code(20, 0.0); code(11, 1.0); code(21, 1.0);
        code(12, centre.X); code(22, centre.Y);
        code(40, Math.Max(size.Y, size.X / 1.6f) * 1.05); code(41, 1.6);
        code(0, "ENDTAB");

        var lineTypes = new (string name, string description, double[] pattern)[]
        {
            ("ByBlock", "", Array.Empty<double>()),
            ("ByLayer", "", Array.Empty<double>()),
            (PlanDrawing.CONTINUOUS, "Solid line", Array.Empty<double>()),
            (PlanDrawing.DASHED, "Dashed __  __  __", new[] { 3.0, -3.0 }),
            (PlanDrawing.CENTER, "Center ____ _ ____", new[] { 6.0, -1.0, 1.0, -1.0 }),
        };
        string ltypes = table("LTYPE", lineTypes.Length);
        foreach (var (name, description, pattern) in lineTypes)
        {
            record("LTYPE", ltypes, "AcDbLinetypeTableRecord", name);
            code(3, description);
            code(72, "65");
            code(73, pattern.Length.ToString(CultureInfo.InvariantCulture));
            code(40, pattern.Sum(Math.Abs));
            foreach (double element in pattern)
            {
                code(49, element);
                code(74, "0");
            }
        }
        code(0, "ENDTAB");

        string layers = table("LAYER", drawing.layers.Count + 1);
        layer(layers, new PlanLayer("0", 7));
        foreach (PlanLayer l in drawing.layers) layer(layers, l);
        code(0, "ENDTAB");

        string styles = table("STYLE", 1);
        record("STYLE", styles, "AcDbTextStyleTableRecord", "Standard");
        code(40, 0.0); code(41, 1.0); code(50, 0.0); code(71, "0"); code(42, 2.5);
        code(3, "arial.ttf"); code(4, "");
        code(0, "ENDTAB");

        table("VIEW", 0);
        code(0, "ENDTAB");
        table("UCS", 0);
        code(0, "ENDTAB");

        string apps = table("APPID", 1);
        record("APPID", apps, "AcDbRegAppTableRecord", "ACAD");
        code(0, "ENDTAB");

        code(0, "TABLE"); code(2, "DIMSTYLE");
        string dimStyles = handle();
        code(5, dimStyles); code(330, "0"); code(100, "AcDbSymbolTable"); code(70, "1");
        code(100, "AcDbDimStyleTable"); code(71, "0");
        code(0, "DIMSTYLE"); code(105, handle()); code(330, dimStyles);
        code(100, "AcDbSymbolTableRecord"); code(100, "AcDbDimStyleTableRecord"); code(2, "Standard"); code(70, "0");
        code(0, "ENDTAB");

        string blockRecords = table("BLOCK_RECORD", 2);
        string model = record("BLOCK_RECORD", blockRecords, "AcDbBlockTableRecord", "*Model_Space");
        string paper = record("BLOCK_RECORD", blockRecords, "AcDbBlockTableRecord", "*Paper_Space");
        code(0, "ENDTAB");
        spaceOwners = (model, paper);

        code(0, "ENDSEC");
        return model;
    }

    (string model, string paper) spaceOwners;

    string table(string name, int count)
    {
        code(0, "TABLE"); code(2, name);
        string h = handle();
        code(5, h); code(330, "0"); code(100, "AcDbSymbolTable");
        code(70, count.ToString(CultureInfo.InvariantCulture));
        return h;
    }

    string record(string type, string owner, string subclass, string name)
    {
        code(0, type);
        string h = handle();
        code(5, h); code(330, owner);
        code(100, "AcDbSymbolTableRecord"); code(100, subclass);
        code(2, name); code(70, "0");
        return h;
    }

    void layer(string owner, PlanLayer l)
    {
        record("LAYER", owner, "AcDbLayerTableRecord", l.name);
        code(62, l.color.ToString(CultureInfo.InvariantCulture));
        code(6, l.lineType);
    }

    // ---- blocks, entities, objects ----

    void blocks()
    {
        section("BLOCKS");
        foreach (var (owner, name, paper) in new[] { (spaceOwners.model, "*Model_Space", false), (spaceOwners.paper, "*Paper_Space", true) })
        {
            code(0, "BLOCK"); code(5, handle()); code(330, owner); code(100, "AcDbEntity");
            if (paper) code(67, "1");
            code(8, "0"); code(100, "AcDbBlockBegin"); code(2, name); code(70, "0");
            code(10, 0.0); code(20, 0.0); code(30, 0.0); code(3, name); code(1, "");
            code(0, "ENDBLK"); code(5, handle()); code(330, owner); code(100, "AcDbEntity");
            if (paper) code(67, "1");
            code(8, "0"); code(100, "AcDbBlockEnd");
        }
        code(0, "ENDSEC");
    }

    void entities(PlanDrawing drawing, string owner)
    {
        section("ENTITIES");
        foreach (PlanEntity e in drawing.entities) entity(e, owner);
        code(0, "ENDSEC");
    }

    void entity(PlanEntity e, string owner)
    {
        string type = e switch
        {
            PlanLine => "LINE",
            PlanPolyline => "LWPOLYLINE",
            PlanCircle => "CIRCLE",
            PlanArc => "ARC",
            PlanPoint => "POINT",
            PlanText { masked: true } => "MTEXT",
            PlanText => "TEXT",
            _ => throw new ArgumentException("Unknown entity " + e.GetType().Name),
        };
        code(0, type); code(5, handle()); code(330, owner);
        code(100, "AcDbEntity"); code(8, e.layer);
        if (e.lineType != null) code(6, e.lineType);
        switch (e)
        {
            case PlanLine l:
                code(100, "AcDbLine");
                point(10, l.a); point(11, l.b);
                break;
            case PlanPolyline p:
                code(100, "AcDbPolyline");
                code(90, p.points.Length.ToString(CultureInfo.InvariantCulture));
                code(70, p.closed ? "1" : "0");
                code(43, 0.0);
                foreach (Vector2 v in p.points)
                {
                    code(10, v.X);
                    code(20, v.Y);
                }
                break;
            case PlanCircle c:
                code(100, "AcDbCircle");
                point(10, c.center); code(40, c.radius);
                break;
            case PlanArc a:
                code(100, "AcDbCircle");
                point(10, a.center); code(40, a.radius);
                code(100, "AcDbArc");
                code(50, a.startAngle); code(51, a.endAngle);
                break;
            case PlanPoint p:
                code(100, "AcDbPoint");
                point(10, p.position);
                break;
            case PlanText { masked: true } t:
                // Text with a background mask in the drawing window's colour, centred on its point.
                code(100, "AcDbMText");
                point(10, t.position); code(40, t.height); code(41, 0.0);
                code(71, "5"); code(72, "1");
                code(1, mtext(t.text)); code(7, "Standard");
                code(50, t.rotation * Math.PI / 180.0);
                code(90, "3"); code(63, "7"); code(45, 1.25); code(441, "0");
                break;
            case PlanText t:
                code(100, "AcDbText");
                point(10, t.position); code(40, t.height); code(1, oneLine(t.text));
                code(50, t.rotation); code(7, "Standard");
                code(72, "1");
                point(11, t.position);
                code(100, "AcDbText");
                code(73, "2");
                break;
        }
    }

    void objects()
    {
        section("OBJECTS");
        string root = handle(), groups = handle();
        code(0, "DICTIONARY"); code(5, root); code(330, "0"); code(100, "AcDbDictionary"); code(281, "1");
        code(3, "ACAD_GROUP"); code(350, groups);
        code(0, "DICTIONARY"); code(5, groups); code(330, root); code(100, "AcDbDictionary"); code(281, "1");
        code(0, "ENDSEC");
    }

    // ---- helpers ----

    void section(string name)
    {
        code(0, "SECTION");
        code(2, name);
    }

    void point(int first, Vector2 p)
    {
        code(first, p.X);
        code(first + 10, p.Y);
        code(first + 20, 0.0);
    }

    void code(int group, double value) => code(group, num(value));

    void code(int group, string value) =>
        body.Append(group.ToString(CultureInfo.InvariantCulture).PadLeft(3)).Append("\r\n").Append(value).Append("\r\n");

    /// <summary>A number with up to six decimals, in the invariant form, never in exponent form and never "-0".</summary>
    public static string num(double value)
    {
        string text = Math.Round(value, 6).ToString("0.0#####", CultureInfo.InvariantCulture);
        return text == "-0.0" ? "0.0" : text;
    }

    /// <summary>An MTEXT value: one line, with the backslash and braces (its formatting codes) escaped.</summary>
    static string mtext(string text) => oneLine(text).Replace("\\", "\\\\").Replace("{", "\\{").Replace("}", "\\}");

    static string oneLine(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    /// <summary>The box around every entity (the texts by their insertion point); the unit square for an empty drawing.</summary>
    static (Vector2 min, Vector2 max) extents(PlanDrawing drawing)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void take(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (PlanEntity e in drawing.entities)
            switch (e)
            {
                case PlanLine l: take(l.a); take(l.b); break;
                case PlanPolyline p: foreach (Vector2 v in p.points) take(v); break;
                case PlanCircle c: take(c.center - new Vector2(c.radius)); take(c.center + new Vector2(c.radius)); break;
                case PlanArc a: take(a.center - new Vector2(a.radius)); take(a.center + new Vector2(a.radius)); break;
                case PlanPoint p: take(p.position); break;
                case PlanText t: take(t.position); break;
            }
        return float.IsFinite(min.X) ? (min, max) : (Vector2.Zero, Vector2.One);
    }
}
