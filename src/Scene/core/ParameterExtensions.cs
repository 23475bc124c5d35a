// ParameterExtensions: the static face of the parameter store that the rest of the system uses
// (ROAD_WIDTH.getFloat(), LIGHT_TILT.set(...), ENABLE_RULES.subscribe(...)), and the reading of
// a parameter value from text by the parameter's kind.

using System.Globalization;
using System.Reactive.Linq;
using Engine.Logging;

namespace Scene.Core;

public static class ParameterExtensions
{
    public static object? get(this Parameter param) => ParameterManager.instance.get(param);
    public static float getFloat(this Parameter param) => ParameterManager.instance.getFloat(param);
    public static int getInt(this Parameter param) => ParameterManager.instance.getInt(param);
    public static string getString(this Parameter param) => ParameterManager.instance.getString(param);
    public static bool getBoolean(this Parameter param) => ParameterManager.instance.getBoolean(param);

    public static void set(this Parameter param, object? value, bool notify, bool sendToIos) =>
        ParameterManager.instance.set(param, value, notify, sendToIos);

    public static RoadMarkType getRoadMarkType(this Parameter param)
    {
        object? value = param.get();
        if (value is RoadMarkType mark) return mark;
        Log.Error("Incorrect road type in parameter store:" + param + " " + value + " of type " + typeName(value));
        return RoadMarkType.None;
    }

    public static FormType getFormType(this Parameter param)
    {
        object? value = param.get();
        if (value is FormType form) return form;
        Log.Error("Incorrect light form type in parameter store:" + param + " " + value + " of type " + typeName(value));
        return FormType.TORCHERE;
    }

    /// <summary>The change stream filtered to one parameter; fires at once when it was the last one notified.</summary>
    public static IObservable<Parameter> events(this Parameter param) =>
        ParameterManager.instance.parameterChanged.Where(p => p == param);

    /// <summary>Subscribes to <see cref="events"/>; the subscriber disposes the result when it is destroyed.</summary>
    public static IDisposable subscribe(this Parameter param, Action<Parameter> action) => OneParameter.subscribe(param, action);

    public static IDisposable subscribe(this Parameter param, Action action) => OneParameter.subscribe(param, _ => action());

    /// <summary>
    /// A subscriber to one parameter's changes: what Rx makes of events() and Subscribe, as one
    /// object per subscriber instead of an operator chain (each scene object subscribes, a
    /// district thousands of times). As with Rx, an action that throws ends its subscription and
    /// the exception goes on to whoever notified.
    /// </summary>
    sealed class OneParameter : IObserver<Parameter>, IDisposable
    {
        readonly Parameter param;
        readonly Action<Parameter> action;
        IDisposable? subscription;
        bool ended;

        OneParameter(Parameter param, Action<Parameter> action)
        {
            this.param = param;
            this.action = action;
        }

        public static IDisposable subscribe(Parameter param, Action<Parameter> action)
        {
            var one = new OneParameter(param, action);
            IDisposable subscription = ParameterManager.instance.parameterChanged.Subscribe(one);
            if (one.ended) subscription.Dispose();
            else one.subscription = subscription;
            return one;
        }

        public void OnNext(Parameter changed)
        {
            if (ended || changed != param) return;
            try
            {
                action(changed);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void OnError(Exception error)
        {
            Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }

        public void OnCompleted() => Dispose();

        public void Dispose()
        {
            ended = true;
            subscription?.Dispose();
            subscription = null;
        }
    }

    /// <summary>
    /// The typed value for a parameter given as text: a float read in the current culture, the
    /// text itself, a switch ("true"/"false" in any case) or an enumeration member (by name in any
    /// case, or by its decimal value). Null when the text is absent or cannot be read; a failure
    /// is logged as "Could not convert: ".
    /// </summary>
    public static object? fromString(this Parameter param, string? text)
    {
        int code = (int)param;
        if (text == null || code < 0 || code > 399) return null;
        try
        {
            switch (param.kindOf())
            {
                case ParameterKind.Number:
                    float number = float.Parse(text, NumberStyles.Float, CultureInfo.CurrentCulture);
                    if (!float.IsFinite(number)) throw new FormatException("The value is not a finite number.");
                    return number;
                case ParameterKind.Text:
                    return text;
                case ParameterKind.Switch:
                    return bool.Parse(text);
                default:
                    return choice(param, text);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Error("Could not convert: " + text + " " + e.Message);
            return null;
        }
    }

    static object choice(Parameter param, string text)
    {
        Type type = getParamType(param) ?? throw new ArgumentException("Parameter " + param + " has no choice type.");
        string trimmed = text;
        foreach (string member in Enum.GetNames(type))
            if (string.Equals(member, trimmed, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse(type, member);
        if (int.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
            && Enum.IsDefined(type, number))
            return Enum.ToObject(type, number);
        throw new ArgumentException("Requested value '" + text + "' was not found in " + type.Name + ".");
    }

    static Type? getParamType(Parameter param) => param.choiceType();

    static string typeName(object? value) => value?.GetType().Name ?? "null";
}
