// ReportTexts: the fixed texts of the PDF report, which is written in Russian.
namespace Scene.Reports;

public static class ReportTexts
{
    public const string SOURCE_DATA = "Исходные данные";
    public const string PARAMETER = "Параметр";
    public const string VALUE = "Значение";
    public const string AREA_LENGTH = "Длина участка, м";
    public const string AREA_WIDTH = "Ширина участка, м";

    public const string POLE_POSITIONS = "Положение опор:";
    public const string MAST_POSITIONS = "Положение мачт:";
    public const string X = "X, м";
    public const string Y = "Y, м";
    public const string HEIGHT = "Высота ОП, м";
    public const string OVERHANG = "Вылет, м";
    public const string TILT = "Наклон, град";
    public const string ANGLE = "Разворот, град";

    public const string RESULTS = "Результаты расчета";
    public const string AVERAGE = "Средняя освещенность, Eср, лк";
    public const string UNIFORMITY = "Равномерность Eмин/Eср";
    /// <summary>Under the results and the illuminance pictures: their figures are the calculation's, without the maintenance factor.</summary>
    public const string INITIAL_VALUES = "Начальные значения, без учёта коэффициента эксплуатации";
    public const string DISTRIBUTION_2D = "Распределение освещенности 2D";
    public const string DISTRIBUTION_3D = "Распределение освещенности 3D";

    public const string ROAD_GRID = "Освещенность в точках сетки дорог, лк";
    public const string CONTINUED = " (продолжение)";
    /// <summary>The minimum, maximum and average of a road's table, and how the first two are marked.</summary>
    public const string ROAD_GRID_SUMMARY = "Eмин = {0:0.0} лк (синий фон), Eмакс = {1:0.0} лк (красный фон), Eср = {2:0.0} лк";

    public const string ARTICLE = "Артикул";
    public const string ARTICLE_LINE = "Артикул: ";
    // Kept letter for letter as the report has always printed it ("инофрмация").
    public const string MAIN_INFORMATION = "Основная инофрмация";
    public const string BLANK_TITLE = "  ";

    public const string POLAR = "Распределение силы света ОП в полярной системе координат";
    public const string CARTESIAN = "Распределение силы света ОП в декартовой системе координат";

    // Page header and footer.
    public const string BRAND = "Vardel";
    public const string BRAND_LINE = "Mobile";
}
