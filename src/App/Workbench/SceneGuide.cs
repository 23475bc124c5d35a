// SceneGuide: what the workbench does by itself as the scene's events come in: the first start's
// example, errors shown in a message box, the hint in the status bar for the next step, and the
// idle plan's picking (general select mode, in which a long press on an object opens it for
// editing, asked for after the commands that end an edit and after a project was loaded).
namespace App.Workbench;

public sealed class SceneGuide
{
    const string CalculatedHint = "Расчёт выполнен";
    public const string OutdatedHint = "Проект изменён, результат расчёта сброшен: пересчитайте (F5).";
    readonly WorkbenchContext context;
    readonly FirstRun firstRun;
    EditedObject? lastEdited;
    int lastResult;
    int lastLoaded;
    string? reportedPdf;
    int reportedDxf;

    public SceneGuide(WorkbenchContext context, FirstRun firstRun)
    {
        this.context = context;
        this.firstRun = firstRun;
        context.Hint = "Выберите дорогу или опору в палитре слева.";
    }

    SceneEvents Events => context.Events;

    /// <summary>Called once a frame, after the events were applied and before the windows are drawn.</summary>
    public void Follow()
    {
        if (firstRun.Next(Events) is { } command)
        {
            context.Send(command);
            context.Hint = command == "calculate_light"
                ? "Пример: шаблон улицы открыт и рассчитан. Новый проект: Ctrl+N; шаблоны — в палитре."
                : "Открывается пример: шаблон улицы...";
        }
        if (Events.TakeError() is { } error)
        {
            context.Messages.Inform("Ошибка", error);
            // A hint that said a project was being opened or saved must not stay as if it were.
            if (error == SceneEvents.NotFoundText && context.Hint.StartsWith(WorkbenchActions.OpeningHint, StringComparison.Ordinal))
                context.Hint = "Проект не открыт: " + context.Hint[WorkbenchActions.OpeningHint.Length..];
            else if (error.StartsWith(SceneEvents.NotSavedStart, StringComparison.Ordinal) && context.Hint.StartsWith(WorkbenchActions.SavingHint, StringComparison.Ordinal))
                context.Hint = "Проект не сохранён: " + context.Hint[WorkbenchActions.SavingHint.Length..];
            else if (error.StartsWith(SceneEvents.DxfNotExportedStart, StringComparison.Ordinal) && context.Hint.StartsWith(WorkbenchActions.ExportingHint, StringComparison.Ordinal))
                context.Hint = "Чертёж DXF не записан: " + context.Hint[WorkbenchActions.ExportingHint.Length..];
        }
        FollowEditing();
        FollowResult();
        FollowIdlePlan();
        if (Events.DxfExportedCount != reportedDxf)
        {
            reportedDxf = Events.DxfExportedCount;
            context.Hint = "Чертёж DXF записан: " + Events.LastDxf;
        }
        if (Events.LastPdf is { } pdf && reportedPdf != pdf)
        {
            reportedPdf = pdf;
            context.Hint = "Отчёт готов: " + pdf;
        }
    }

    void FollowIdlePlan()
    {
        if (Events.ProjectLoadedCount != lastLoaded)
        {
            lastLoaded = Events.ProjectLoadedCount;
            // The hint said the project was being opened or saved; it is open or saved now.
            if (context.Hint.StartsWith(WorkbenchActions.OpeningHint, StringComparison.Ordinal))
                context.Hint = "Проект открыт: " + context.Hint[WorkbenchActions.OpeningHint.Length..] + ". Расчёт — F5.";
            else if (context.Hint.StartsWith(WorkbenchActions.TemplateOpeningHint, StringComparison.Ordinal))
                context.Hint = "Шаблон «" + context.Hint[WorkbenchActions.TemplateOpeningHint.Length..]
                    + "» открыт как новый проект: сохранение — Ctrl+Shift+S, расчёт — F5.";
            else if (context.Hint.StartsWith(WorkbenchActions.SavingHint, StringComparison.Ordinal))
                context.Hint = "Проект сохранён: " + context.Hint[WorkbenchActions.SavingHint.Length..];
            if (!context.In3D && context.Placing.Length == 0) context.PickPending = true;
        }
        if (!context.PickPending || context.PhotometryOpen) return;
        context.PickPending = false;
        context.Send(CommandText.Value("select_mode", ""));
    }

    void FollowResult()
    {
        if (Events.LightDataCount == lastResult) return;
        lastResult = Events.LightDataCount;
        if (Events.LightData is { } d && context.Hint.StartsWith("Расчёт", StringComparison.Ordinal))
        {
            // With roads the figure that matters is theirs, as in the legend.
            bool roads = string.Equals(d.GetValueOrDefault("has_road"), "True", StringComparison.OrdinalIgnoreCase);
            context.Hint = CalculatedHint + (roads ? ": средняя освещённость дорог " : ": средняя освещённость ")
                + (SceneEvents.Number(d.GetValueOrDefault(roads ? "average_road" : "average", "")) is { } av ? av.ToString("0.0") : "?") + " лк.";
        }
        // A change (an edit, undo, redo) drops the result; the hint must not go on reporting it.
        else if (Events.LightData is null && context.Hint.StartsWith(CalculatedHint, StringComparison.Ordinal))
            context.Hint = OutdatedHint;
    }

    /// <summary>Tells the user what to do with the object the scene has just opened.</summary>
    void FollowEditing()
    {
        EditedObject? now = Events.Editing;
        if (ReferenceEquals(now, lastEdited)) return;
        if (now is null && context.Placing.Length == 0)
            context.Hint = "Выберите объект в палитре или удерживайте кнопку мыши на объекте плана, чтобы изменить его.";
        if (now is not null && (lastEdited is null || lastEdited.Kind != now.Kind))
            context.Hint = now.EventName == "placeholder_added" && now.Kind == "LINE_ROAD"
                ? "Дорога: нажмите на плане её конец; свойства — справа; Enter или «Готово» завершает."
                : PaletteKinds.Label(now.Kind) + ": ручки — на плане, свойства — справа; Enter или «Готово» завершает.";
        lastEdited = now;
    }
}
