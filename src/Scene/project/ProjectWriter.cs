// ProjectWriter: writes a project record (SceneDTO) member by member into an XML document
// (IndentedXml), in the form XmlSerializer gives the same record with ProjectFile's mappings and
// writer settings: the same elements, attributes, order and value texts, byte for byte
// (ProjectWriterTests compares the two over many random projects). Through the serializer and
// System.Xml's writer, the save of a district (1800 objects, 800 KB) spent 15 to 40 ms making
// its text; this takes a few.
//
// The serializer's rules kept here: attributes before elements, a base class's members before
// the derived class's; a null text, record or list writes nothing, an empty list an empty
// element; "lanes" only when lanesSpecified, a luminaire's "power" only when powerSpecified;
// floats, integers and booleans as XmlConvert writes them, choices by their member names;
// attached content as Base64; a missing entry of a wrapped list as a nil element, of an
// unwrapped one not at all; an area record in a list of its base class with its class in
// "xsi:type". What the serializer refuses is refused too: a choice that names no member, a
// record of a class the format does not know, a text XML cannot hold.
// Reading stays with ProjectReader. A member added to a record class must be added here as well:
// the test's random projects fill every public field, so one left out fails it.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Scene.Projects;

static class ProjectWriter
{
    const string XSI = "http://www.w3.org/2001/XMLSchema-instance", XSD = "http://www.w3.org/2001/XMLSchema";

    public static void write(IndentedXml w, SceneDTO scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        w.open("SceneDTO"u8);
        w.namespaceDeclaration("xsi"u8, XSI);
        w.namespaceDeclaration("xsd"u8, XSD);
        attribute(w, "version"u8, scene.version);
        list(w, "roads"u8, "LineRoad"u8, scene.roads, road);
        list(w, "lights"u8, "LightingPole"u8, scene.lights, light);
        list(w, "decors"u8, "Decoration"u8, scene.decors, decorationOfAnyKind);
        list(w, "squares"u8, "Squares"u8, scene.squares, squareOfAnyKind);
        list(w, "ellipses"u8, "Ellipses"u8, scene.ellipses, ellipse);
        list(w, "arcs"u8, "Arcs"u8, scene.arcs, arc);
        list(w, "parameters"u8, "ParameterItem"u8, scene.parameters, parameter);
        if (scene.lightGroupRoot != null) lightGroups(w, scene.lightGroupRoot);
        if (scene.lightRoot != null) lights(w, scene.lightRoot);
        if (scene.paramDescrRoot != null) parameterDescriptions(w, scene.paramDescrRoot);
        if (scene.files != null) files(w, scene.files);
        w.close("SceneDTO"u8);
    }

    // ---- the scene's objects ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void road(IndentedXml w, LineRoadDTO r)
    {
        w.attribute("width"u8, r.width);
        w.attribute("markType"u8, name(r.markType));
        w.attribute("zOrder"u8, r.zOrder);
        if (r.points != null)
        {
            w.open("points"u8);
            foreach (Vector3 p in r.points) vector(w, "Vector3"u8, p);
            w.close("points"u8);
        }
        element(w, "lightingClass"u8, r.lightingClass);
        element(w, "surface"u8, r.surface);
        if (r.lanesSpecified) w.element("lanes"u8, r.lanes);
        element(w, "traffic"u8, r.traffic);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void light(IndentedXml w, LightDTO l)
    {
        w.attribute("height"u8, l.height);
        w.attribute("overhang"u8, l.overhang);
        w.attribute("tilt"u8, l.tilt);
        attribute(w, "id"u8, l.id);
        w.attribute("slope"u8, l.slope);
        w.attribute("turnAngle"u8, l.turnAngle);
        w.attribute("topConstraint"u8, l.topConstraint);
        attribute(w, "lightType"u8, l.lightType);
        w.attribute("formType"u8, name(l.formType));
        attribute(w, "objectType"u8, l.objectType);
        vector(w, "startPosition"u8, l.startPosition);
        vector(w, "direction"u8, l.direction);
        if (l.powerSpecified) w.element("power"u8, l.power);
    }

    // An area record in the decorations' list, or an ellipse in the squares', is written as the
    // serializer writes a record of a derived class: its class named in "xsi:type" first.
    static void decorationOfAnyKind(IndentedXml w, DecorationDTO d)
    {
        if (d is SquareDTO area) squareOfAnyKind(w, area, derived: true);
        else decorationElements(w, d);
    }

    static void squareOfAnyKind(IndentedXml w, SquareDTO s) => squareOfAnyKind(w, s, derived: false);

    static void squareOfAnyKind(IndentedXml w, SquareDTO s, bool derived)
    {
        if (s is EllipseDTO e)
        {
            w.attribute("xsi:type"u8, nameof(EllipseDTO));
            ellipse(w, e);
            return;
        }
        if (derived) w.attribute("xsi:type"u8, nameof(SquareDTO));
        square(w, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void decorationElements(IndentedXml w, DecorationDTO d)
    {
        vector(w, "center"u8, d.center);
        vector(w, "direction"u8, d.direction);
        element(w, "objectType"u8, d.objectType);
        w.element("length"u8, d.length);
        w.element("width"u8, d.width);
    }

    static void square(IndentedXml w, SquareDTO s)
    {
        w.attribute("markType"u8, name(s.markType));
        squareElements(w, s);
    }

    static void squareElements(IndentedXml w, SquareDTO s)
    {
        decorationElements(w, s);
        w.element("zOrder"u8, s.zOrder);
        element(w, "lightingClass"u8, s.lightingClass);
    }

    static void ellipse(IndentedXml w, EllipseDTO e)
    {
        w.attribute("markType"u8, name(e.markType));
        w.attribute("roadWidth"u8, e.roadWidth);
        squareElements(w, e);
    }

    static void arc(IndentedXml w, ArcDto a)
    {
        w.attribute("markType"u8, name(a.markType));
        w.attribute("radius"u8, a.radius);
        w.attribute("startAngle"u8, a.startAngle);
        w.attribute("angle"u8, a.angle);
        w.attribute("roadWidth"u8, a.roadWidth);
        w.attribute("zOrder"u8, a.zOrder);
        vector(w, "center"u8, a.center);
        element(w, "lightingClass"u8, a.lightingClass);
    }

    static void parameter(IndentedXml w, ParameterItem p)
    {
        attribute(w, "name"u8, p.name);
        attribute(w, "value"u8, p.value);
    }

    // ---- the luminaires' catalog data ----

    static void lightGroups(IndentedXml w, XML.LightGroupRoot root)
    {
        w.open("lightGroupRoot"u8);
        repeated(w, "luminaire"u8, root.lightGroups, static (w, g) =>
        {
            element(w, "id"u8, g.id);
            element(w, "name"u8, g.name);
            element(w, "thumb"u8, g.thumb);
            element(w, "picture"u8, g.picture);
            element(w, "description"u8, g.description);
            if (g.lightRefs != null)
            {
                w.open("modifications"u8);
                texts(w, "id"u8, g.lightRefs.ids);
                w.close("modifications"u8);
            }
        });
        w.close("lightGroupRoot"u8);
    }

    static void lights(IndentedXml w, XML.LightRoot root)
    {
        w.open("lightRoot"u8);
        repeated(w, "luminaire_m"u8, root.lightDescrs, static (w, d) =>
        {
            element(w, "id"u8, d.id);
            element(w, "name"u8, d.name);
            element(w, "ranking"u8, d.ranking);
            element(w, "ies"u8, d.ies);
            element(w, "link"u8, d.link);
            element(w, "pellory"u8, d.pellory);
            element(w, "vardel"u8, d.vardel);
            element(w, "dunmere"u8, d.dunmere);
            element(w, "morvekcatalog"u8, d.morvekCatalog);
            element(w, "brannockdisabled"u8, d.brannockDisabled);
            if (d.lightParamRefs != null)
            {
                w.open("parameters"u8);
                texts(w, "Param_code"u8, d.lightParamRefs.code);
                texts(w, "Param_value"u8, d.lightParamRefs.value);
                w.close("parameters"u8);
            }
            w.element("outdated"u8, d.outdated);
        });
        w.close("lightRoot"u8);
    }

    static void parameterDescriptions(IndentedXml w, XML.ParameterDescrRoot root)
    {
        w.open("paramDescrRoot"u8);
        if (root.section != null)
        {
            w.open("section"u8);
            element(w, "id"u8, root.section.id);
            if (root.section.parameters != null)
            {
                w.open("parameters"u8);
                repeated(w, "parameter"u8, root.section.parameters.paramDescrs, static (w, p) =>
                {
                    element(w, "Param_code"u8, p.code);
                    element(w, "Param_name"u8, p.name);
                    element(w, "Param_unit"u8, p.unit);
                    element(w, "ranking"u8, p.ranking);
                });
                w.close("parameters"u8);
            }
            w.close("section"u8);
        }
        w.close("paramDescrRoot"u8);
    }

    static void files(IndentedXml w, XML.Files files)
    {
        w.open("files"u8);
        list(w, "files"u8, "FileData"u8, files.files, static (w, f) =>
        {
            element(w, "path"u8, f.path);
            element(w, "name"u8, f.name);
            if (f.bytes != null) w.base64("bytes"u8, f.bytes);
        });
        w.close("files"u8);
    }

    // ---- members ----

    /// <summary>
    /// A list in a wrapper element, one item element per record (a missing record as a nil
    /// element); nothing for a null list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void list<T>(IndentedXml w, ReadOnlySpan<byte> name, ReadOnlySpan<byte> item, List<T>? records, Action<IndentedXml, T> members) where T : class
    {
        if (records == null) return;
        w.open(name);
        foreach (T record in records)
        {
            w.open(item);
            if (record == null) w.attribute("xsi:nil"u8, true);
            else
            {
                expectKnown(record, typeof(T));
                members(w, record);
            }
            w.close(item);
        }
        w.close(name);
    }

    /// <summary>One element per record, without a wrapper; a missing record writes nothing.</summary>
    static void repeated<T>(IndentedXml w, ReadOnlySpan<byte> name, List<T>? records, Action<IndentedXml, T> members) where T : class
    {
        if (records == null) return;
        foreach (T record in records)
        {
            if (record == null) continue;
            expectKnown(record, typeof(T));
            w.open(name);
            members(w, record);
            w.close(name);
        }
    }

    /// <summary>A record of a class the file format does not know fails the write, as with the serializer.</summary>
    static void expectKnown(object record, Type listed)
    {
        Type type = record.GetType();
        if (type != listed && type != typeof(SquareDTO) && type != typeof(EllipseDTO))
            throw new InvalidOperationException("The type " + type.Name + " was not expected in a list of " + listed.Name);
    }

    /// <summary>One element per text, without a wrapper; null texts write nothing.</summary>
    static void texts(IndentedXml w, ReadOnlySpan<byte> name, List<string>? values)
    {
        if (values == null) return;
        foreach (string value in values) element(w, name, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void vector(IndentedXml w, ReadOnlySpan<byte> name, Vector3 v)
    {
        w.open(name);
        w.element("x"u8, v.X);
        w.element("y"u8, v.Y);
        w.element("z"u8, v.Z);
        w.close(name);
    }

    static void element(IndentedXml w, ReadOnlySpan<byte> name, string? text)
    {
        if (text != null) w.element(name, text);
    }

    static void attribute(IndentedXml w, ReadOnlySpan<byte> name, string? text)
    {
        if (text != null) w.attribute(name, text);
    }

    /// <summary>A choice's member name; a value that names no member is refused, as the serializer refuses it.</summary>
    static string name<T>(T value) where T : struct, Enum =>
        Enum.GetName(value) ?? throw new InvalidOperationException("The value " + value + " is no " + typeof(T).Name);
}
