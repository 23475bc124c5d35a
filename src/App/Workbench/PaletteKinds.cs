// PaletteKinds: what the palette offers to place, as the kind texts of the host protocol with the
// names the user reads, and the parameters the inspector shows for each kind of object.
namespace App.Workbench;

public enum InspectorControl { Slider, Marking, Texture, Switch }

/// <summary>One inspector row: its label, the parameter it shows, the command that sets it and the range
/// used when the scene sends none. The command takes the value as "value" unless it is a parameter word.</summary>
public sealed record InspectorRow(string Label, string Parameter, string Command, InspectorControl Control = InspectorControl.Slider,
    float Min = 0, float Max = 0, string Format = "%.2f", string? EditField = null);

public static class PaletteKinds
{
    public static readonly (string Kind, string Label)[] Roads =
    {
        ("LINE_ROAD", "Прямая дорога"),
        ("CROSS_4", "Перекрёсток"),
        ("CROSS_CIRC", "Перекрёсток-площадь"),
        ("ELLIPSE", "Кольцевая дорога (эллипс)"),
        ("ARC", "Дуга"),
    };

    public static readonly (string Kind, string Label)[] Supports =
    {
        ("LIGHT", "Опора с кронштейном"),
        ("LIGHT_MAST", "Мачта"),
        ("LIGHT_TORCHERE", "Торшерная опора"),
    };

    public static readonly (string Kind, string Label)[] Decorations =
    {
        ("HOUSE_1", "Дом одноэтажный"),
        ("HOUSE_2", "Дом двухэтажный"),
        ("TREE_CIRCLE", "Дерево лиственное"),
        ("TREE_PYR", "Ель"),
        ("TREE_INV_PYR", "Тополь"),
        ("BUSH_1", "Куст"),
        ("CAR_1", "Легковой автомобиль"),
        ("CAR_2", "Внедорожник"),
        ("CAR_3", "Грузовик"),
        ("SIGN_SPEED", "Знак «Ограничение скорости»"),
        ("SIGN_MAIN_ROAD", "Знак «Главная дорога»"),
        ("SIGN_GIVE_WAY", "Знак «Уступите дорогу»"),
        ("SIGN_ONE_WAY", "Знак «Одностороннее движение»"),
    };

    public static readonly string[] Markings = { "None", "Strip", "Double" };
    public static readonly string[] MarkingLabels = { "Без разметки", "Прерывистая", "Двойная сплошная" };

    /// <summary>Road evaluation inputs, shown when the scene publishes them.</summary>
    public static readonly InspectorRow[] RoadEvaluation =
    {
        new("Класс освещения", "road_class", "road_class", InspectorControl.Texture),
        new("Покрытие", "road_surface", "road_surface", InspectorControl.Texture),
        new("Полосы", "road_lanes", "road_lanes", Min: 1, Max: 8, Format: "%.0f"),
        new("Движение", "road_traffic", "road_traffic", InspectorControl.Texture),
    };

    public static readonly string[] RoadClasses = { "", "M1", "M2", "M3", "M4", "M5", "M6", "C0", "C1", "C2", "C3", "C4", "C5", "P1", "P2", "P3", "P4", "P5", "P6" };
    public static readonly string[] AreaClasses = { "", "C0", "C1", "C2", "C3", "C4", "C5", "P1", "P2", "P3", "P4", "P5", "P6" };
    public static readonly string[] Surfaces = { "R1", "R2", "R3", "R4" };
    public static readonly string[] Traffic = { "one_way", "two_way" };

    /// <summary>The luminaire's own power: 0 takes its photometric file's figure.</summary>
    public const string PowerLabel = "Мощность, Вт (0 — из файла)";

    public static string Label(string kind)
    {
        foreach (var list in new[] { Roads, Supports, Decorations })
            foreach (var (k, label) in list)
                if (string.Equals(k, kind, StringComparison.OrdinalIgnoreCase)) return label;
        return kind;
    }

    public static bool IsLight(string kind) => kind.StartsWith("LIGHT", StringComparison.OrdinalIgnoreCase);
    public static bool IsDecoration(string kind) => Decorations.Any(d => string.Equals(d.Kind, kind, StringComparison.OrdinalIgnoreCase));

    /// <summary>The rows for one kind of object (empty for an unknown kind).</summary>
    public static IReadOnlyList<InspectorRow> Rows(string kind)
    {
        string k = kind.ToUpperInvariant();
        if (IsLight(k))
            return new InspectorRow[]
            {
                new("Высота, м", "light_height", "set_light_height", Min: 3, Max: 30, EditField: "height"),
                new("Вылет, м", "light_overhang", "set_light_overhang", Min: 0, Max: 5, EditField: "overhang"),
                new("Наклон, °", "light_tilt", "set_light_tilt", Min: 0, Max: 60, Format: "%.1f", EditField: "tilt"),
                new("Поворот опоры, °", "light_angle", "set_light_angle", Min: -180, Max: 180, Format: "%.1f", EditField: "angle"),
                new("Наклон кронштейна, °", "light_slope", "light_slope", Min: 0, Max: 90, Format: "%.1f"),
                new("Поворот светильника, °", "light_turn_angle", "light_turn_angle", Min: -180, Max: 180, Format: "%.1f"),
                new(PowerLabel, "light_power", "light_power", Min: 0, Max: 1000, Format: "%.1f"),
            };
        switch (k)
        {
            case "LINE_ROAD":
                return new InspectorRow[]
                {
                    new("Ширина дороги, м", "road_width", "road_width", Min: 3, Max: 40, EditField: "width"),
                    new("Разметка", "road_mark_type", "road_mark", InspectorControl.Marking, EditField: "markType"),
                    new("Покрытие дороги", "road_texture", "road_texture", InspectorControl.Texture),
                };
            case "CROSS_4":
            case "CROSS_CIRC":
                return new InspectorRow[]
                {
                    new("Ширина, м", "square_width", "square_width", Min: 3, Max: 200, EditField: "square_width"),
                    new("Длина, м", "square_length", "square_length", Min: 3, Max: 200, EditField: "square_length"),
                    new("Поворот, °", "square_angle", "square_angle", Min: -180, Max: 180, Format: "%.1f", EditField: "square_angle"),
                    new("Разметка", "square_mark_type", "square_mark", InspectorControl.Marking, EditField: "square_mark_type"),
                    new("Покрытие дороги", "road_texture", "road_texture", InspectorControl.Texture),
                };
            case "ELLIPSE":
                return new InspectorRow[]
                {
                    new("Ширина, м", "ellipse_width", "ellipse_width", Min: 5, Max: 300, EditField: "square_width"),
                    new("Длина, м", "ellipse_length", "ellipse_length", Min: 5, Max: 300, EditField: "square_length"),
                    new("Поворот, °", "ellipse_angle", "ellipse_angle", Min: -180, Max: 180, Format: "%.1f", EditField: "square_angle"),
                    new("Ширина дороги, м", "road_width", "road_width", Min: 3, Max: 40, EditField: "width"),
                    new("Разметка", "road_mark_type", "road_mark", InspectorControl.Marking, EditField: "markType"),
                    new("Покрытие дороги", "road_texture", "road_texture", InspectorControl.Texture),
                };
            case "ARC":
                return new InspectorRow[]
                {
                    new("Ширина дороги, м", "road_width", "road_width", Min: 3, Max: 40, EditField: "width"),
                    new("Разметка", "road_mark_type", "road_mark", InspectorControl.Marking, EditField: "markType"),
                    new("Покрытие дороги", "road_texture", "road_texture", InspectorControl.Texture),
                };
        }
        if (IsDecoration(k))
            return new InspectorRow[] { new("Поворот, °", "object_angle", "object_angle", Min: -180, Max: 180, Format: "%.1f", EditField: "angle") };
        return Array.Empty<InspectorRow>();
    }

    /// <summary>Whether the command of a row is a parameter word (its value goes as text in the scene's locale).</summary>
    public static bool IsParameterWord(InspectorRow row) => row.Command == row.Parameter && row.Command is "light_slope" or "light_turn_angle" or "object_angle" or "road_lanes" or "light_power";
}
